#!/usr/bin/env bash
# A module whose bundle is damaged past recovery, or whose list names a bundle the package does
# not hold, does not open: the hall stays on screen and says which file, the log names it, and
# the hall still opens another module. The hall is driven by a small script packed in front of
# its entry module.
source "$(dirname "$0")/lib.sh"
cp -r "$ROOT/content" "$SCRATCH/content"
cat > "$SCRATCH/content/bundles/hall_lua/driver.bytes" <<'LUA'
local frame, phase, since = 0, 0, 0
local function say(text) Velmora.Util.Log('Driver: ' .. text) end
local function hall() return Engine.SceneObject.Find('Hall') end
local function click(name) hall().Transform:FindChild('Modules/' .. name):SubGet('Button').OnClick:Invoke() end
local function message() return hall().Transform:FindChild('Message').text end
FrameBeat:Add(function()
  frame = frame + 1
  if phase == 0 and frame == 5 then
    click('ReelSlot')
    phase, since = 1, frame
  elseif phase == 1 and (message() ~= '' or Engine.SceneObject.Find('Slot') ~= nil or frame - since > 600) then
    Velmora.Util.Log('Driver: slot ' .. tostring(Engine.SceneObject.Find('Slot') ~= nil) .. ', hall ' .. tostring(hall() ~= nil) ..
        ', module ' .. AppInfo.moduleName .. ', message "' .. message() .. '"')
    click('Fishing')
    phase, since = 2, frame
  elseif phase == 2 and (Engine.SceneObject.Find('Main/FishUI') ~= nil or frame - since > 600) then
    say('fishing ' .. tostring(Engine.SceneObject.Find('Main/FishUI') ~= nil))
    say('done')
    phase = 3
  end
end)
LUA
main="$SCRATCH/content/bundles/hall_lua/main.bytes"
{ echo "require('driver')"; cat "$main"; } > "$main.new" && mv "$main.new" "$main"
pack "$SCRATCH/content" "$SCRATCH/package"; [ "$rc" -eq 0 ] || fail "packing the driven hall: $out"

run_case() { # NAME MESSAGE LOGGED
  rm -rf "$SCRATCH/d"
  log="$SCRATCH/d/outLog.txt"
  dotnet "$APP_DLL" --headless --frames 3000 --data "$SCRATCH/d" --package "$SCRATCH/package" >"$SCRATCH/out" 2>&1 &
  local pid=$!
  # The driver says when it is done; SIGTERM then quits the app as closing its window would.
  for _ in $(seq 900); do grep -qF "Driver: done" "$log" 2>/dev/null && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -TERM "$pid" 2>/dev/null
  wait "$pid"; rc=$?
  out=$(cat "$SCRATCH/out")
  expect_rc 0 "$1"
  grep -qF "Driver: slot false, hall true, module Hall, message \"ReelSlot could not open: $2\"" "$log" ||
    fail "$1: the slot opened or the hall did not say why: $(grep -F 'Driver:' "$log"; tail -c 1500 "$log")"
  grep -qF -- "$3" "$log" || fail "$1: the log does not name the file (\"$3\"): $(tail -c 1500 "$log")"
  grep -qF "Driver: fishing true" "$log" || fail "$1: the hall no longer opens a module: $(tail -c 1500 "$log")"
}

cp "$SCRATCH/package/BPL/bpl_ui.u3d" "$SCRATCH/bpl_ui.u3d"
flip_byte "$SCRATCH/package/BPL/bpl_ui.u3d" 100
run_case "damaged module bundle" "bpl_ui.u3d is damaged" "[Error]Bundle $SCRATCH/d/Data/BPL/bpl_ui.u3d is damaged (corrupt"
cp "$SCRATCH/bpl_ui.u3d" "$SCRATCH/package/BPL/bpl_ui.u3d"

printf 'bpl_extra.u3d=base\n' >> "$SCRATCH/package/BPL/BPLAssetsList.ini"
run_case "missing module bundle" "bpl_extra.u3d is missing" "file not found, file = $SCRATCH/d/Data/BPL/bpl_extra.u3d"
exit 0

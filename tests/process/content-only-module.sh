#!/usr/bin/env bash
# A game module added as content only (its bundles under content/modules/, its list under
# content/files/) reaches a data folder that an earlier start already filled: the packer lists
# it in the package, the package's stamp moves, and the next start copies it.
source "$(dirname "$0")/lib.sh"
content="$SCRATCH/content" package="$SCRATCH/package" data="$SCRATCH/d"
cp -r "$ROOT/content" "$content"
pack "$content" "$package"; expect_rc 0 "packer"
app 60 --headless --frames 60 --data "$data" --package "$package"
expect_rc 0 "the first start"
[ -f "$data/Data/buildtime.txt" ] || fail "the first start wrote no stamp: ${out:0:2000}"
first_stamp=$(cat "$data/Data/buildtime.txt")

mkdir -p "$content/modules/Dice/dice_lua/dice" "$content/files/Dice"
printf "return { Open = function() Velmora.Util.Log('Dice opened') end }\n" > "$content/modules/Dice/dice_lua/dice/main.bytes"
printf 'dice_lua.u3d=base\n' > "$content/files/Dice/DiceAssetsList.ini"
pack "$content" "$package"; expect_rc 0 "packer"
grep -qx "Dice" "$package/InPackGameName.txt" || fail "the package does not list the new module: $(cat "$package/InPackGameName.txt")"

app 60 --headless --frames 60 --data "$data" --package "$package"
expect_rc 0 "the start after the module was added"
refute_out "Init file not found" "the start after the module was added"
cmp -s "$data/Data/Dice/DiceAssetsList.ini" "$package/Dice/DiceAssetsList.ini" || fail "the module's list did not reach the data folder"
cmp -s "$data/Data/Dice/dice_lua.u3d" "$package/Dice/dice_lua.u3d" || fail "the module's bundle did not reach the data folder"
[ "$(cat "$data/Data/buildtime.txt")" != "$first_stamp" ] || fail "the stamp did not move with the package"

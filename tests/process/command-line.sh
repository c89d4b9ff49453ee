#!/usr/bin/env bash
# --help prints the options; an unknown option or a stray word is an error, not ignored.
source "$(dirname "$0")/lib.sh"
app 30 --help
expect_rc 0 "--help"
expect_out "--data DIR" "--help"
expect_out "--frames N" "--help"
for bad in "--bogus" "stray" "--frames 0"; do
  # shellcheck disable=SC2086
  app 30 --headless --data "$SCRATCH/d" $bad
  expect_rc 2 "$bad"
  expect_out "usage: App" "$bad"
done
# An option that needs a value, followed by another option or by nothing: a bad command line, and
# no folder is made of the option's name (once "--data --headless" made a folder "--headless").
cd "$SCRATCH"
for bad in "--data --headless --frames 20|--data needs a folder, not the option \"--headless\"" \
           "--package --x --headless --frames 20|--package needs a folder, not the option \"--x\"" \
           "--headless --frames|--frames needs a positive whole number" \
           "--headless --data|--data needs a folder, and nothing follows it"; do
  args=${bad%%|*} message=${bad#*|}
  # shellcheck disable=SC2086
  app 30 $args
  expect_rc 2 "$args"
  expect_out "$message" "$args"
  [ -e "$SCRATCH/--headless" ] || [ -e "$SCRATCH/--x" ] && fail "$args: a folder was made of an option's name"
done
# --package naming a folder that is no app package (a typo, a folder without a bundle list).
mkdir -p "$SCRATCH/empty"
for folder in "$SCRATCH/empty" "$SCRATCH/no-such-package"; do
  app 30 --headless --frames 5 --data "$SCRATCH/d" --package "$folder"
  expect_rc 2 "--package $folder"
  expect_out "--package \"$folder\"" "--package $folder"
  refute_out "Unhandled exception" "--package $folder"
done
[ -e "$SCRATCH/d/outLog.txt" ] && fail "a bad --package still started the app"
exit 0

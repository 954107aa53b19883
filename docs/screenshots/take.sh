#!/usr/bin/env bash
# Takes the README's screenshots with the desktop host itself: each is a fixed frame of a seeded,
# offline run in steady time, so the same build gives the same pictures on any machine.
# usage: docs/screenshots/take.sh   (needs a display or xvfb-run; builds Release first)
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Desktop -c Release -v q -nologo >/dev/null
out=docs/screenshots
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
run() { # name frames args...
  local name=$1 frames=$2; shift 2
  local x=()
  [ -z "${DISPLAY:-}" ] && x=(xvfb-run -a -s "-screen 0 1280x1024x24")
  "${x[@]}" dotnet src/Desktop/bin/Release/net10.0/Tarvok.dll --steady --offline --mute --windowed --seed 2 \
    --data-dir "$tmp/$name" --frames "$frames" --screenshot "$out/$name.png" "$@" >/dev/null 2>&1 &
}
run menu 420
run day 250 --match Custom --level 1
run night 250 --match Custom --level 0
run hit 410 --match Custom --level 1
run win 420 --match Survival --balls 1
run lose 1300 --match Survival --balls 3
wait
ls -l "$out"/*.png

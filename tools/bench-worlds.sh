#!/usr/bin/env bash
# Frame rate of every world at each picture quality, against the bench replay's yardstick in the same process.
#   tools/bench-worlds.sh [--frames N] [--sizes "540x1170 1280x720"] [--qualities "auto high ..."] [--worlds "lab cave ..."]
# Needs a display (runs under xvfb-run when there is none). Prints one markdown table row per run.
set -euo pipefail
cd "$(dirname "$0")/.."

frames=400
sizes="540x1170 1280x720"
qualities="auto high balanced medium light low"
worlds="lab saloon bedroom cave tomb showcase"
while [ $# -gt 0 ]; do
  case "$1" in
    --frames) frames=$2; shift 2 ;;
    --sizes) sizes=$2; shift 2 ;;
    --qualities) qualities=$2; shift 2 ;;
    --worlds) worlds=$2; shift 2 ;;
    *) echo "usage: $0 [--frames N] [--sizes LIST] [--qualities LIST] [--worlds LIST]" >&2; exit 2 ;;
  esac
done

exe=src/Quellspire.Desktop/bin/Release/net10.0/Quellspire.Desktop
[ -x "$exe" ] || dotnet build src/Quellspire.Desktop -c Release -nologo -v q
run=()
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1400x1280x24"); fi

where() {
  case "$1" in
    lab) echo "--stage lab-inside" ;;
    saloon) echo "--stage saloon-inside" ;;
    bedroom) echo "--stage bedroom-inside" ;;
    cave) echo "--scene|View Cave Inside" ;;
    tomb) echo "--scene|View Tomb Inside" ;;
    showcase) echo "--scene|Showcase" ;;
    *) echo "unknown world $1" >&2; exit 2 ;;
  esac
}

echo "| world | size | quality | frame work median | p99 | slowest | fps (uncapped) | frames over 16.7 ms | steps held | yardstick median | game / yardstick |"
echo "|---|---|---|---|---|---|---|---|---|---|---|"
for w in $worlds; do
  IFS='|' read -r -a place <<< "$(where "$w")"
  # "--stage NAME" is one word pair split on the space.
  if [ "${#place[@]}" -eq 1 ]; then read -r -a place <<< "${place[0]}"; fi
  for s in $sizes; do
    for q in $qualities; do
      out=$("${run[@]}" "$exe" "${place[@]}" --size "$s" --quality "$q" --frames "$frames" --bench-replay 2>/dev/null || true)
      rt=$(grep " real time:" <<< "$out" || true)
      rp=$(grep "^bench-replay" <<< "$out" || true)
      med=$(sed -n 's/.*frame work median \([0-9.]*\) ms.*/\1/p' <<< "$rt")
      p99=$(sed -n 's/.* p99 \([0-9.]*\) ms.*/\1/p' <<< "$rt")
      slow=$(sed -n 's/.* slowest \([0-9.]*\) ms;.*/\1/p' <<< "$rt")
      fps=$(sed -n 's/.*; \([0-9]*\) fps uncapped.*/\1/p' <<< "$rt")
      late=$(sed -n 's/.* \([0-9.]*\) % of frames over.*/\1/p' <<< "$rt")
      held=$(sed -n 's/.*quality \(.*\) (ends at [^,]*, \([0-9]*\) changes).*/\1; \2 changes/p' <<< "$rt")
      yard=$(sed -n 's/.*replay simple \([0-9.]*\) ms.*/\1/p' <<< "$rp")
      ratio=$(awk -v g="${med:-0}" -v y="${yard:-0}" 'BEGIN { if (y > 0) printf "%.2f", g / y; else print "-" }')
      echo "| $w | $s | $q | ${med:--} ms | ${p99:--} ms | ${slow:--} ms | ${fps:--} | ${late:--} % | ${held:--} | ${yard:--} ms | $ratio |"
    done
  done
done

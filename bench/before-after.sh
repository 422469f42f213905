#!/usr/bin/env bash
# Runs the bridge, UI, frame, network and update suites on two builds, alternating
# (A, B, A, B, ...), so the machine's load falls on both alike.
# usage: bench/before-after.sh BEFORE_TREE AFTER_TREE OUT_DIR [ROUNDS]
# MICRO and IO (space-separated filters) pick other suites for the short job and for the suites' own jobs.
set -u
read -ra micro <<< "${MICRO:-*BridgeBenchmarks* *.UI.CanvasBench* *.Engine.FrameBench*}"
read -ra io <<< "${IO:-*Stagehand.Bench.Net.* *UpdateBench*}"
before=$1 after=$2 out=$3 rounds=${4:-2}
short=(--job short --warmupCount 3 --iterationCount 10)
mkdir -p "$out"
for tree in "$before" "$after"; do
  (cd "$tree" && dotnet build -c Release bench/Stagehand.Bench -v quiet -nologo) || exit 1
done
run() { # tree label args...
  local tree=$1 label=$2; shift 2
  echo "$(date -u +%T) $label: $(uptime)" | tee -a "$out/load.txt"
  (cd "$tree" && nice -n -5 dotnet run -c Release --no-build --project bench/Stagehand.Bench -- \
     --artifacts "$out/$label" --exporters json --memory "$@") > "$out/$label.log" 2>&1
  echo "$(date -u +%T) $label done (exit $?): $(uptime)" | tee -a "$out/load.txt"
}
for r in $(seq 1 "$rounds"); do
  for side in before after; do
    tree=$before; [ $side = after ] && tree=$after
    run "$tree" "$side-$r-micro" --filter "${micro[@]}" "${short[@]}"
    run "$tree" "$side-$r-io" --filter "${io[@]}"
  done
done

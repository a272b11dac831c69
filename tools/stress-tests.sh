#!/usr/bin/env bash
# The whole suite (./corvane test) RUNS times in a row, each on a fresh clone of the committed HEAD,
# while LOAD other full runs, each on a fresh clone of its own, keep the machine busy. Prints every
# run's result as it ends (failed test names included) and a summary; exits 1 when any run failed,
# load runs included (a flake there is a flake too).
#
#   tools/stress-tests.sh [--runs N] [--load K] [--dir FOLDER] [--keep]
#     --runs N     measured runs, one after another (10)
#     --load K     full runs alongside, each started again as it ends, until the measured runs are done (3)
#     --dir DIR    where the clones and logs go (a new folder under /tmp)
#     --keep       keep the clones of failed runs (their logs are always kept)
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
RUNS=10 LOAD=3 DIR="" KEEP=0
while (($#)); do
  case "$1" in
    --runs) RUNS="${2:?--runs needs a number}"; shift 2 ;;
    --load) LOAD="${2:?--load needs a number}"; shift 2 ;;
    --dir) DIR="${2:?--dir needs a folder}"; shift 2 ;;
    --keep) KEEP=1; shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "stress: unknown option '$1' (--help lists them)" >&2; exit 2 ;;
  esac
done
[[ "$RUNS" =~ ^[0-9]+$ && "$LOAD" =~ ^[0-9]+$ ]] || { echo "stress: --runs and --load take whole numbers" >&2; exit 2; }
[ -n "$DIR" ] || DIR="$(mktemp -d /tmp/corvane-stress.XXXXXX)"
mkdir -p "$DIR"
COMMIT="$(git -C "$ROOT" rev-parse HEAD)"
STOP="$DIR/stop"
rm -f "$STOP"

say() { printf 'stress: %s\n' "$*"; }

# One full run on a fresh clone: NAME; appends one line to DIR/results and keeps DIR/NAME.log.
one_run() {
  local name="$1" clone="$DIR/$1" log="$DIR/$1.log" start rc=0 tally failed line
  rm -rf "$clone"
  git clone --quiet --no-hardlinks "$ROOT" "$clone"
  git -C "$clone" checkout --quiet --detach "$COMMIT"
  start=$SECONDS
  # Its own process, so stopping this script can stop the run (./corvane passes the signal on).
  (cd "$clone" && exec ./corvane test) >"$log" 2>&1 &
  echo $! >"$DIR/$name.pid"
  wait $! || rc=$?
  rm -f "$DIR/$name.pid"
  tally="$(grep -a '^tests: ' "$log" | tail -n 1 || true)"
  failed="$(grep -aE '^\[xUnit\.net [^]]*\] +.* \[FAIL\]$' "$log" | sed -E 's/^\[[^]]*\] +//; s/ \[FAIL\]$//' | sort -u | paste -sd ';' - || true)"
  if grep -aq 'Test host process crashed' "$log"; then failed="${failed:+$failed; }(a test host crashed)"; fi
  # The script tests and the lint print their own failures; name them when the tally alone does not explain the exit code.
  if ((rc != 0)) && [ -z "$failed" ]; then failed="(no test named: see $log)"; fi
  line="$(printf '%s exit %d in %ds, %s%s' "$name" "$rc" $((SECONDS - start)) "${tally:-no test tally}" "${failed:+, failed: $failed}")"
  printf '%s\n' "$line" >>"$DIR/results"
  say "$line"
  if ((rc == 0)) || ((KEEP == 0)); then rm -rf "$clone"; fi
}

# A load slot: full runs one after another until the measured runs are done.
load_slot() {
  local slot="$1" n=0
  while [ ! -e "$STOP" ]; do
    n=$((n + 1))
    one_run "load$slot-$n"
  done
}

LOAD_PIDS=()
stop_all() {
  touch "$STOP"
  local f
  for f in "$DIR"/*.pid; do [ -e "$f" ] && kill -TERM "$(cat "$f")" 2>/dev/null || true; done
  for f in "${LOAD_PIDS[@]}"; do wait "$f" 2>/dev/null || true; done
}
trap 'stop_all; exit 130' INT TERM

: >"$DIR/results"
say "commit $COMMIT: $RUNS measured runs, $LOAD full runs alongside; clones and logs in $DIR"
for ((k = 1; k <= LOAD; k++)); do
  load_slot "$k" &
  LOAD_PIDS+=($!)
done
for ((i = 1; i <= RUNS; i++)); do
  one_run "run$i"
done
say "measured runs done; waiting for the load runs under way to end"
touch "$STOP"
for p in "${LOAD_PIDS[@]}"; do wait "$p" || true; done

measured_bad="$(grep -c '^run[0-9]* exit [1-9]' "$DIR/results" || true)"
load_total="$(grep -c '^load' "$DIR/results" || true)"
load_bad="$(grep -c '^load[0-9-]* exit [1-9]' "$DIR/results" || true)"
say "load runs:"
grep '^load' "$DIR/results" | sed 's/^/  /' || true
say "summary: $measured_bad of $RUNS measured runs failed; $load_bad of $load_total load runs failed (results in $DIR/results)"
((measured_bad == 0 && load_bad == 0))

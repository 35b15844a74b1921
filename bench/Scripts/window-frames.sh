#!/usr/bin/env bash
# Plays a fixed input script in the real window under a private Xvfb and writes a per-frame log:
# the main menu, 开始游戏, 10 s after the manor loads (behind the loading screen, then the fly-over), 60 s digging a trench (dig held, walking forward, turning slowly), the
# survey map, the pause menu. Prints the summary the game logs at exit, then the table of the run.
#
#   bench/Scripts/window-frames.sh [--size WxH] [--exe PATH] [--out DIR] [-- extra game options]
#
# --exe runs a published build (e.g. out/MoleManor); the default is `dotnet run -c Release`.
# Needs Xvfb and xdotool (apt install xvfb xdotool).
set -euo pipefail
cd "$(dirname "$0")/../.."

size=1280x720
exe=()
out=$(mktemp -d /tmp/molemanor-frames.XXXXXX)
while [ $# -gt 0 ]; do
  case "$1" in
    --size) size=$2; shift 2 ;;
    --exe) exe=("$2"); shift 2 ;;
    --out) out=$2; mkdir -p "$out"; shift 2 ;;
    --) shift; break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "$tool is missing: apt install ${tool,,}" >&2; exit 1; }
done
if [ ${#exe[@]} -eq 0 ]; then
  dotnet build -c Release src/MoleManor -v q -nologo >/dev/null
  exe=(dotnet run -c Release --no-build --project src/MoleManor --)
fi

# A private display: Xvfb picks a free number and tells it on fd 3.
exec 3< <(Xvfb -displayfd 1 -screen 0 "${size}x24" -nolisten tcp -noreset 2>/dev/null & echo "pid $!")
read -r _ xvfb_pid <&3
read -r display <&3
export DISPLAY=":$display"
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

"${exe[@]}" --profile "$out/profile" --seed 7 --windowed "$size" --scene LoadingScene --report-frame-times \
  --frame-log "$out/frames.log" "$@" >"$out/game.out" 2>&1 &
game_pid=$!

# The window is up once xdotool finds it; the manor loads in its first frame.
for _ in $(seq 1 600); do
  window=$(xdotool search --onlyvisible --name . 2>/dev/null | head -n 1 || true)
  [ -n "$window" ] && break
  sleep 0.1
done
[ -n "${window:-}" ] || { echo "the window did not open; see $out/game.out" >&2; exit 1; }
width=${size%x*} height=${size#*x}
sleep 3
xdotool mousemove --window "$window" $(( width / 2 )) $(( height * 410 / 720 )) click 1   # 开始游戏
for _ in $(seq 1 300); do
  grep -q "Scene loaded: GameScene" "$out/game.out" && break
  sleep 0.1
done
xdotool mousemove --window "$window" $(( width / 2 )) $(( height / 2 ))
sleep 10                                        # after load: the fly-over and the first seconds
xdotool key --window "$window" space            # skip whatever is left of the fly-over
sleep 1
xdotool keydown w mousedown 1                   # a trench: dig held, walking forward
for _ in $(seq 1 120); do
  xdotool mousemove_relative -- 6 0             # a slow turn, half a second a step
  sleep 0.5
done
xdotool mouseup 1 keyup w
xdotool key m; sleep 3; xdotool key m           # the survey map
xdotool key Escape; sleep 3; xdotool key Escape # the pause menu
sleep 1
kill -TERM "$game_pid"
wait "$game_pid" || true
game_pid=""

grep -E "Frame times|Frames over" "$out/game.out" || true
python3 - "$out/frames.log" <<'PY'
import sys
rows = [l.split() for l in open(sys.argv[1]) if not l.startswith('#')]
loads = [r for r in rows if 'load:GameScene_监狱' in r]
t0 = float((loads[0] if loads else rows[0])[1])
def table(name, sel):
    ms = sorted(float(r[2]) for r in sel)
    cpu = [float(r[3]) for r in sel]
    proc = [float(r[4]) for r in sel]
    draws = [int(r[5]) for r in sel]
    alloc = [int(r[6]) for r in sel]
    if not ms: return
    p = lambda q: ms[min(len(ms) - 1, int(q * len(ms)))]
    print(f"{name:<24} frames {len(ms):5d}  over 33 ms {sum(m > 33.4 for m in ms):3d}  over 16.7 {sum(m > 16.7 for m in ms):4d}  "
          f"median {p(.5):5.2f}  p95 {p(.95):5.2f}  p99 {p(.99):5.2f}  max {ms[-1]:6.1f}  main {sum(cpu)/len(cpu):5.2f} ms  all threads {sum(proc)/len(proc):5.2f} ms  draws {sum(draws)/len(draws):4.0f}  "
          f"alloc {sum(alloc)/len(alloc):6.1f} B/frame")
first = [r for r in rows if 0 <= float(r[1]) - t0 < 10]
dig = [r for r in rows if 11.5 <= float(r[1]) - t0 < 71]
table("first 10 s after load", first)
table("60 s of digging", dig)
table("whole run", rows)
slow = sorted(rows, key=lambda r: -float(r[2]))[:5]
print("slowest frames:", "; ".join(" ".join(r[:3] + r[8:]) for r in slow))
PY
echo "frame log: $out/frames.log"

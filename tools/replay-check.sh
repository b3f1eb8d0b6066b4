#!/usr/bin/env bash
# Records scripted window sessions under Xvfb (xdotool drags on Demo/Ragdolls and the game, clicks on Demo/Kit), replays each
# headless from its recording alone, and fails when the replay does not reach the window's physics pose or its
# analytics events. Needs xvfb-run and xdotool. OUT=DIR keeps the files; FRAMES=N changes the session length;
# ONLY=SCENE runs one of them. Past 2700 frames the Demo/Kit session also clicks its first interstitial and closes it.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
frames=${FRAMES:-700}
out=${OUT:-$(mktemp -d /tmp/replay-check.XXXXXX)}
mkdir -p "$out"
game=("$root/src/Game/bin/Release/net10.0/Pucker")

# Inside Xvfb: start the game in a window, drive the mouse with xdotool while it records, wait for it to finish.
if [[ "${1:-}" == --inside ]]; then
    scene=$2 name=$3 script=$4
    "${game[@]}" --scene "$scene" --record "$out/$name.rec.json" --seed 1 --frames "$frames" --strict \
        --data-dir "$out/$name.window-data" --report "$out/$name.window.json" >"$out/$name.window.log" 2>&1 &
    pid=$!
    win=""
    for _ in $(seq 100); do
        win=$(xdotool search --name '^Pucker$' 2>/dev/null | head -1 || true)
        [[ -n "$win" ]] && break
        sleep 0.1
    done
    if [[ -z "$win" ]]; then
        echo "no game window appeared" >&2
        kill "$pid" 2>/dev/null || true
        exit 1
    fi
    at() { xdotool mousemove --window "$win" "$1" "$2"; }
    drag() { # x0 y0 x1 y1 steps: press, move in steps of 50 ms, release
        local x0=$1 y0=$2 x1=$3 y1=$4 n=$5
        at "$x0" "$y0"; sleep 0.05
        xdotool mousedown 1
        for i in $(seq 1 "$n"); do
            at $((x0 + (x1 - x0) * i / n)) $((y0 + (y1 - y0) * i / n))
            sleep 0.05
        done
        xdotool mouseup 1
    }
    click() { at "$1" "$2"; sleep 0.05; xdotool click 1; }
    sleep 1.5
    case "$script" in
        drags)
            drag 160 520 320 300 40
            drag 240 450 420 680 40
            drag 300 470 120 260 40
            drag 270 520 270 330 30
            ;;
        game-drags)
            drag 420 520 200 430 40
            drag 140 470 330 430 40
            drag 410 500 160 460 40
            ;;
        clicks)
            click 270 915          # the house banner
            sleep 0.4; click 120 300
            sleep 0.4; click 270 915
            sleep 0.4; click 420 600
            sleep 0.4; click 60 880
            if (( frames > 2700 )); then
                # The first interstitial is up by 40 s of play: its body, then its close button.
                sleep 36; click 270 765
                sleep 1; click 485 55
            fi
            ;;
    esac
    wait "$pid"
    exit $?
fi

for tool in xvfb-run xdotool; do
    command -v "$tool" >/dev/null || { echo "replay-check needs $tool" >&2; exit 2; }
done
dotnet build "$root/src/Game" -c Release -v q -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 2; }

export OUT="$out" FRAMES="$frames"
fail=0
check() { # scene name script compare
    local scene=$1 name=$2 script=$3 what=$4
    [[ -n "${ONLY:-}" && "$ONLY" != "$scene" ]] && return
    rm -rf "$out/$name".*
    if ! xvfb-run -a -s "-screen 0 1280x1024x24" "$0" --inside "$scene" "$name" "$script"; then
        echo "FAIL $scene: the window session failed (see $out/$name.window.log)"
        fail=1
        return
    fi
    if ! "${game[@]}" --headless --scene "$scene" --replay "$out/$name.rec.json" --frames "$frames" --strict \
        --data-dir "$out/$name.headless-data" --report "$out/$name.headless.json" >"$out/$name.headless.log" 2>&1; then
        echo "FAIL $scene: the headless replay failed (see $out/$name.headless.log)"
        fail=1
        return
    fi
    python3 - "$out/$name.window.json" "$out/$name.headless.json" "$what" "$scene" <<'EOF' || fail=1
import json, sys
win, head = (json.load(open(p)) for p in sys.argv[1:3])
what, scene = sys.argv[3], sys.argv[4]
def pick(r):
    if what == "pose":
        return {"poseHash": r["physics"]["poseHash"], "physicsSteps": r["physicsSteps"]}
    return r.get("kit", {}).get("events", {})
a, b = pick(win), pick(head)
played = head.get("replay", {})
line = f"{scene}: window {a} / headless {b}; {played.get('played')} of {played.get('events')} events over {played.get('frames')} frames"
if a != b or (what == "events" and not a):
    print("FAIL " + line)
    sys.exit(1)
print("ok   " + line)
EOF
}

check Demo/Ragdolls ragdolls drags pose
check Game game game-drags pose
check Demo/Kit kit clicks events
[[ $fail == 0 ]] && echo "replay-check: every replay matched its window session ($out)"
exit $fail

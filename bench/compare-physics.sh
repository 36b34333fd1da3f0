#!/usr/bin/env bash
# Compares the ball-drop board's step of the working tree with that of another commit.
#
#   bench/compare-physics.sh [BASE] [ROUNDS] [BALLS]
#
# BASE (default e2b0551) is checked out into a temporary git worktree; the board runner of this tree
# (bench/PhysicsCompare) is built once against BASE's src/Physics and once against this tree's. The two then run
# alternately, ROUNDS rounds (default 5, at least 3) per variant (a: balls collide, b: they do not), the order
# swapped every round; each run is a fresh process with two warm-up runs and 600 timed steps of a fresh space.
# The table gives the mean over the rounds of the mean and of the p99 µs per step, the ratio working/BASE of the
# means with the spread of the per-round ratios, the bytes per step over steps 61-600 of a fresh and of a rebuilt
# space, and whether the final state has the same bits in both builds. The machine may be shared: the ratio is
# the figure, never an absolute time.
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:-e2b0551}
rounds=${2:-5}
balls=${3:-100}
if (( rounds < 3 )); then
    echo "at least three rounds" >&2
    exit 2
fi
commit=$(git rev-parse --verify --quiet "$base^{commit}") || { echo "no such commit: $base" >&2; exit 2; }

scratch=$(mktemp -d)
cleanup() {
    git worktree remove --force "$scratch/base" >/dev/null 2>&1 || true
    rm -rf "$scratch"
}
trap cleanup EXIT

git worktree add --detach --quiet "$scratch/base" "$commit"
# The runner and the board of this tree, built against BASE's physics.
rm -rf "$scratch/base/bench/PhysicsCompare"
cp -r bench/PhysicsCompare "$scratch/base/bench/PhysicsCompare"
rm -rf "$scratch/base/bench/PhysicsCompare/bin" "$scratch/base/bench/PhysicsCompare/obj"
cp tests/Physics.Tests/Dynamics/BallDropBoard.cs "$scratch/base/tests/Physics.Tests/Dynamics/BallDropBoard.cs"

build() {
    dotnet build "$1/bench/PhysicsCompare/PhysicsCompare.csproj" -c Release -v quiet -nologo -o "$2" >"$2.log" 2>&1 \
        || { cat "$2.log" >&2; echo "build failed: $1" >&2; exit 1; }
}
echo "building $base ($commit) and the working tree..."
build "$scratch/base" "$scratch/out-base"
build "$PWD" "$scratch/out-work"

results="$scratch/results"
: >"$results"
for (( round = 0; round < rounds; round++ )); do
    for variant in a b; do
        if (( round % 2 == 0 )); then order="base work"; else order="work base"; fi
        for side in $order; do
            line=$("$scratch/out-$side/PhysicsCompare" "$variant" "$balls" 600 2)
            echo "$side $round $line" >>"$results"
        done
    done
    echo "round $((round + 1))/$rounds done" >&2
done

echo
echo "ball-drop board, $balls balls, $rounds alternated rounds; base $base ($commit), working tree $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src bench tests || echo '+changes')"
awk '
    { side = $1; round = $2; v = $3; mean[side, v, round] = $5; p99[side, v, round] = $6
      fresh[side, v] = fresh[side, v] > $7 ? fresh[side, v] : $7
      rebuilt[side, v] = rebuilt[side, v] > $8 ? rebuilt[side, v] : $8
      if ((side, v) in hash && hash[side, v] != $9) hash[side, v] = "varies"; else if (!((side, v) in hash)) hash[side, v] = $9
      if (round + 1 > n) n = round + 1 }
    END {
        printf "%-7s | %-28s | %-28s | %-26s | %-21s | %s\n", "variant", "base mean / p99 µs (spread)", "work mean / p99 µs (spread)", "ratio work/base (min-max)", "work B/step fresh/rebuilt", "bits"
        for (k = 0; k < 2; k++) {
            v = k == 0 ? "a" : "b"
            bm = bp = wm = wp = 0; rmin = 1e9; rmax = 0; bmin = wmin = 1e9; bmax = wmax = 0
            for (r = 0; r < n; r++) {
                bm += mean["base", v, r]; bp += p99["base", v, r]; wm += mean["work", v, r]; wp += p99["work", v, r]
                ratio = mean["work", v, r] / mean["base", v, r]
                if (ratio < rmin) rmin = ratio; if (ratio > rmax) rmax = ratio
                if (mean["base", v, r] < bmin) bmin = mean["base", v, r]; if (mean["base", v, r] > bmax) bmax = mean["base", v, r]
                if (mean["work", v, r] < wmin) wmin = mean["work", v, r]; if (mean["work", v, r] > wmax) wmax = mean["work", v, r]
            }
            bm /= n; bp /= n; wm /= n; wp /= n
            same = hash["base", v] == hash["work", v] && hash["work", v] != "varies" ? "same" : "DIFFER"
            printf "%-7s | %7.1f / %7.1f (%5.1f-%5.1f) | %7.1f / %7.1f (%5.1f-%5.1f) | %5.3f (%5.3f-%5.3f)        | %8.1f / %8.1f   | %s\n", \
                v, bm, bp, bmin, bmax, wm, wp, wmin, wmax, wm / bm, rmin, rmax, fresh["work", v], rebuilt["work", v], same
        }
    }' "$results"

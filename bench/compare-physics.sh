#!/usr/bin/env bash
# Compares the ball-drop board's step of the working tree with that of another commit.
#
#   bench/compare-physics.sh [BASE] [ROUNDS] [BALLS]
#
# BASE (default e2b0551) is checked out into a temporary git worktree; the board runner of this tree
# (bench/PhysicsCompare) is built once against BASE's src/Physics and once against this tree's. The two then run
# alternately, ROUNDS rounds (default 5, at least 3) per variant (a: balls collide, b: they do not), the order
# swapped every round; each run is a fresh process with two warm-up runs and 600 timed steps of a fresh space.
# The warm-up goes on past its two runs until the runtime has settled (a run that compiles no method, after two
# seconds of warm-up at least): the runtime optimizes hot methods only some time after their first calls, so two
# short runs can leave much of a step unoptimized, in either build. PHYSICS_COMPARE_WARMUP=fixed times after
# exactly two runs instead.
# The table gives the mean over the rounds of the mean and of the p99 µs per step (with the range of the means),
# the ratio working/BASE of those means with the median and the range of the per-round ratios, the most bytes per
# step over steps 61-600 of a fresh and of a rebuilt space in any round, and whether the final state of every
# round has the same bits in both builds. The machine may be shared: the ratio is
# the figure, never an absolute time.
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:-e2b0551}
warmup=${PHYSICS_COMPARE_WARMUP:-settled}
if [[ $warmup != settled && $warmup != fixed ]]; then
    echo "PHYSICS_COMPARE_WARMUP is settled or fixed" >&2
    exit 2
fi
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
            line=$("$scratch/out-$side/PhysicsCompare" "$variant" "$balls" 600 2 "$warmup")
            echo "$side $round $line" >>"$results"
        done
    done
    echo "round $((round + 1))/$rounds done" >&2
done

echo
echo "ball-drop board, $balls balls, $rounds alternated rounds, $warmup warm-up; base $base ($commit), working tree $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src bench tests || echo '+changes')"
awk '
    { side = $1; round = $2; v = $3; mean[side, v, round] = $5; p99[side, v, round] = $6
      if ($7 > fresh[side, v]) fresh[side, v] = $7
      if ($8 > rebuilt[side, v]) rebuilt[side, v] = $8
      if (!((side, v) in hash)) hash[side, v] = $9; else if (hash[side, v] != $9) hash[side, v] = "varies"
      if (!((side, v) in wmin_runs) || $10 < wmin_runs[side, v]) wmin_runs[side, v] = $10
      if ($10 > wmax_runs[side, v]) wmax_runs[side, v] = $10
      if (round + 1 > n) n = round + 1 }
    function median(values, count,    i, j, t) {
        for (i = 2; i <= count; i++) for (j = i; j > 1 && values[j - 1] > values[j]; j--) { t = values[j]; values[j] = values[j - 1]; values[j - 1] = t }
        return count % 2 ? values[(count + 1) / 2] : (values[count / 2] + values[count / 2 + 1]) / 2
    }
    END {
        printf "%-7s | %-31s | %-31s | %-29s | %-24s | %s\n", "variant", "base mean / p99 µs (mean range)", "work mean / p99 µs (mean range)", "ratio work/base, median, range", "work B/step fresh/rebuilt", "bits"
        for (k = 0; k < 2; k++) {
            v = k == 0 ? "a" : "b"
            bm = bp = wm = wp = 0; rmin = 1e9; rmax = 0; bmin = wmin = 1e9; bmax = wmax = 0
            for (r = 0; r < n; r++) {
                bm += mean["base", v, r]; bp += p99["base", v, r]; wm += mean["work", v, r]; wp += p99["work", v, r]
                ratio = mean["work", v, r] / mean["base", v, r]; ratios[r + 1] = ratio
                if (ratio < rmin) rmin = ratio; if (ratio > rmax) rmax = ratio
                if (mean["base", v, r] < bmin) bmin = mean["base", v, r]; if (mean["base", v, r] > bmax) bmax = mean["base", v, r]
                if (mean["work", v, r] < wmin) wmin = mean["work", v, r]; if (mean["work", v, r] > wmax) wmax = mean["work", v, r]
            }
            bm /= n; bp /= n; wm /= n; wp /= n
            same = hash["base", v] == hash["work", v] && hash["work", v] != "varies" ? "same" : "DIFFER"
            printf "%-7s | %6.1f / %6.1f (%6.1f-%6.1f) | %6.1f / %6.1f (%6.1f-%6.1f) | %5.3f, %5.3f, %5.3f-%5.3f | %10.1f / %10.1f | %s\n", \
                v, bm, bp, bmin, bmax, wm, wp, wmin, wmax, wm / bm, median(ratios, n), rmin, rmax, fresh["work", v], rebuilt["work", v], same
        }
        printf "warm-up runs per process: a base %d-%d, work %d-%d; b base %d-%d, work %d-%d\n", \
            wmin_runs["base", "a"], wmax_runs["base", "a"], wmin_runs["work", "a"], wmax_runs["work", "a"], \
            wmin_runs["base", "b"], wmax_runs["base", "b"], wmin_runs["work", "b"], wmax_runs["work", "b"]
    }' "$results"

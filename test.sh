#!/usr/bin/env bash
# Installs what the tests need, builds once, runs every test (window tests on a virtual screen when no display exists).
set -uo pipefail
QUELTO_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$QUELTO_ROOT"
. scripts/setup.sh
ensure_dotnet
ensure_packages test

dotnet build Quelto.slnx -c Release -nologo -v quiet -clp:ErrorsOnly || { say "build failed"; exit 1; }
build_app
export QUELTO_APP_DLL="$QUELTO_APP_DIR/Quelto.dll"
export QUELTO_ROOT

log=$(mktemp)
run_tests() {
  timeout 45m dotnet test Quelto.slnx -c Release --no-build -nologo \
    --blame-hang-timeout 4m --logger "console;verbosity=minimal" "$@"
}
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f run_tests); run_tests $*" 2>&1 | tee "$log"
else
  run_tests "$@" 2>&1 | tee "$log"
fi
rc=${PIPESTATUS[0]}

# one closing line for the whole run
awk '/(Passed|Failed)! +- +Failed:/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"

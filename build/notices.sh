#!/usr/bin/env bash
# Writes THIRD-PARTY-NOTICES.md from the restored packages. Run it after changing a package or its version.
# With --check it only says whether the file is still true (exit 1 when it is not).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet restore Torvex.sln --verbosity quiet >/dev/null
dotnet run --project tools/Torvex.Notices --verbosity quiet -- "$PWD" "$@"

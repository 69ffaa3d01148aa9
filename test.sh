#!/usr/bin/env bash
# The test command. Installs what the tests need and the machine lacks (build/test-needs.sh), then runs every test.
# Arguments go to `dotnet test`, e.g. --filter "Category!=Soak".
set -euo pipefail
cd "$(dirname "$0")"
build/test-needs.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
dotnet test "$@"

#!/usr/bin/env bash
# Builds everything and runs every test project (desktop smoke tests start their own Xvfb when needed).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Quellspire.sln -c Release -nologo -v q
dotnet test Quellspire.sln -c Release --no-build -nologo

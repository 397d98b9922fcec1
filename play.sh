#!/usr/bin/env bash
# Runs the game's main job on the bundled content: `./play.sh [play options]` (see README).
set -euo pipefail
cd "$(dirname "$0")"
. scripts/packages.sh
need_dotnet
# SkiaSharp draws the field's digits and the pictures' texts with DejaVu Sans through fontconfig;
# the replay video is encoded by ffmpeg.
need_packages "pictures, texts and the replay video" fonts-dejavu-core libfontconfig1 ffmpeg
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet run --project src/Corvane.Player -- play "$@"

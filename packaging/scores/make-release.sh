#!/usr/bin/env bash
# Makes the score server's release for a Linux host, in dist/ at the top of the checkout:
#   lanebreaker-scores-VERSION-linux-x64/ and .tar.gz     the server, self-contained (no .NET needed where it runs),
#                                                          with its systemd unit
#   lanebreaker-scores-VERSION-linux-x64-symbols.tar.gz   its .pdb files, for reading a crash's stack trace
# The version is the one in Directory.Build.props. Publish's warnings are shown and fail the release.
#
#   packaging/scores/make-release.sh              build and archive
#   packaging/scores/make-release.sh --verify     also check the unit with systemd-analyze and start the built
#                                                 server with an empty environment until /healthz answers
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
cd "$root"
dist="$root/dist"
say() { echo "scores release: $*"; }
fail() { echo "scores release: $*" >&2; exit 1; }

verify=false
case "${1:-}" in
  "") ;;
  --verify) verify=true ;;
  *) fail "unknown option \"$1\" (--verify)" ;;
esac

version="$(dotnet msbuild src/Lanebreaker.Scores -getProperty:Version -nologo | tail -1 | tr -d '[:space:]')"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || fail "could not read the version from the build (got \"$version\")"
name="lanebreaker-scores-$version-linux-x64"
out="$dist/$name"

say "publishing into $out"
rm -rf "$out"
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
dotnet publish src/Lanebreaker.Scores -nologo -p:PublishProfile=linux-x64 -p:PublishDir="$out/" 2>&1 | tee "$log"
[[ ${PIPESTATUS[0]} -eq 0 ]] || fail "publish failed"
if grep -E "warning [A-Z]+[0-9]+" "$log" >/dev/null; then fail "publish gave warnings (above)"; fi
[[ -x "$out/Lanebreaker.Scores" ]] || fail "the server program is missing"
[[ -f "$out/content/GameplayParameters.json" ]] || fail "the game's data files are missing (the re-play needs them)"

cp packaging/scores/lanebreaker-scores.service "$out/"
for f in LICENSE THIRD-PARTY-NOTICES; do [[ -f "$f" ]] && cp "$f" "$out/"; done

# Symbols travel apart: a host needs none, a crash report is read with them.
symbols="$dist/$name-symbols"
rm -rf "$symbols" && mkdir -p "$symbols"
find "$out" -name '*.pdb' -exec mv {} "$symbols/" \;
tar -C "$dist" -czf "$dist/$name-symbols.tar.gz" "$name-symbols"
rm -rf "$symbols"
tar -C "$dist" -czf "$dist/$name.tar.gz" "$name"
say "$(du -h "$dist/$name.tar.gz" | cut -f1) $dist/$name.tar.gz ($(du -sh "$out" | cut -f1) unpacked)"

if $verify; then
  if command -v systemd-analyze >/dev/null; then
    # The unit names /opt/lanebreaker-scores; check it against this build's folder.
    unit_dir="$(mktemp -d)"
    sed "s#/opt/lanebreaker-scores/#$out/#" packaging/scores/lanebreaker-scores.service > "$unit_dir/lanebreaker-scores.service"
    systemd-analyze verify "$unit_dir/lanebreaker-scores.service" || fail "the systemd unit does not verify"
    rm -rf "$unit_dir"
    say "systemd-analyze verify: clean"
  else
    say "systemd-analyze is not installed (apt-get install systemd): the unit is not checked"
  fi
  data="$(mktemp -d)"
  port=$((20000 + RANDOM % 20000))
  env -i "$out/Lanebreaker.Scores" --urls "http://127.0.0.1:$port" --data-dir "$data" --workers 1 &
  pid=$!
  ok=false
  for _ in $(seq 1 100); do
    if [[ "$(curl -s "http://127.0.0.1:$port/healthz" 2>/dev/null)" == ok ]]; then ok=true; break; fi
    sleep 0.2
  done
  kill "$pid"; wait "$pid" || true
  rm -rf "$data"
  $ok || fail "the built server, started with an empty environment, did not answer /healthz"
  say "started with env -i: /healthz answered ok"
fi

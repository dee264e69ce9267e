# Sourced by ./run and ./test.

# Makes this checkout's development key pair for signing update manifests on first use: keys/update-signing.key
# (secret; git ignores keys/) and keys/update-signing.pub, which the shell's build reads (UpdatePublicKey).
# Call it before building the shell, so the build carries the public key that matches.
ensure_dev_keys() {
  local here="$1" keys="$1/keys"
  local private="$keys/update-signing.key" public="$keys/update-signing.pub"
  [ -f "$private" ] && [ -f "$public" ] && return 0
  if [ -e "$private" ] || [ -e "$public" ]; then
    echo "error: $keys holds only one half of the development key pair; delete it to make a new pair" >&2
    exit 1
  fi
  echo "making the development key pair for update manifests in $keys" >&2
  "$here/bundle" keygen "$keys" >&2
}

# Builds the sample game's next version (game/ with game/updates/v2 on top) as a download-server folder
# with its signed update manifest (and the files of game/served beside it, not in the manifest), and the
# packaged manifest of the current version (the shell checks no signature of a packaged manifest; it is signed
# only so that the tool has nothing to warn about).
build_sample_versions() {
  local here="$1" out="$1/out" key="$1/keys/update-signing.key"
  "$here/bundle" manifest "$out/packaged" --version-code 1 --version-name 1.0 --out "$out/packaged/manifest.bytes" \
    --sign-key "$key" >&2
  local v2data="$out/sample-v2-data"
  rm -rf "$v2data"
  mkdir -p "$v2data"
  cp -r "$here/game/LuaScripts" "$here/game/res" "$v2data/"
  cp -r "$here/game/updates/v2/." "$v2data/"
  # The server also serves the pictures of game/served (the gallery's avatar), outside the update's manifest.
  for f in "$here/game/served/"*; do rm -rf "$out/update-v2/${f##*/}"; done
  "$here/bundle" build "$v2data" "$out/update-v2" >/dev/null
  "$here/bundle" manifest "$out/update-v2" --version-code 2 --version-name 2.0 --out "$out/update-v2/manifest.bytes" \
    --sign-key "$key" >&2
  cp -r "$here/game/served/." "$out/update-v2/"
}

# Starts ./update-server on a free loopback port for DIR; sets update_url and update_server_pid.
start_update_server() {
  local here="$1" dir="$2" ready
  ready="$(mktemp)"
  "$here/update-server" "$dir" --port 0 >"$ready" 2>/dev/null &
  update_server_pid=$!
  for _ in $(seq 1 200); do
    update_url="$(grep -o 'http://127.0.0.1:[0-9]*/' "$ready" || true)"
    [ -n "$update_url" ] && break
    kill -0 "$update_server_pid" 2>/dev/null || break
    sleep 0.1
  done
  rm -f "$ready"
  if [ -z "$update_url" ]; then
    echo "warning: the sample's update server did not start; running without an update" >&2
  fi
}

# Sourced by ./run: builds the sample game's next version (game/ with game/updates/v2 on top) as a
# download-server folder with its update manifest, and the packaged manifest of the current version.
build_sample_versions() {
  local here="$1" out="$1/out"
  "$here/bundle" manifest "$out/packaged" --version-code 1 --version-name 1.0 --out "$out/packaged/manifest.bytes" >&2
  local v2data="$out/sample-v2-data"
  rm -rf "$v2data"
  mkdir -p "$v2data"
  cp -r "$here/game/LuaScripts" "$here/game/res" "$v2data/"
  cp -r "$here/game/updates/v2/." "$v2data/"
  "$here/bundle" build "$v2data" "$out/update-v2" >/dev/null
  "$here/bundle" manifest "$out/update-v2" --version-code 2 --version-name 2.0 --out "$out/update-v2/manifest.bytes" >&2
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

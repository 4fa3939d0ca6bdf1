#!/usr/bin/env bash
# Builds the picture service's container image with the SDK's own container support on a machine that
# cannot reach a container registry, then runs the image read-only and checks it serves.
#
#   bench/container/build-offline.sh [OUT]      (default OUT: /tmp/fusemoji-image)
#
# Where a registry is reachable, the plain command in the Pictures project file is all it takes. Here the
# base image is assembled from this machine's own .NET runtime and the system libraries it and Skia load,
# and handed to the SDK through a read-only registry of static files on localhost (the SDK speaks plain
# HTTP to localhost). The run needs root: it chroots into the unpacked image, as the image's own user, with
# the root file system mounted read-only and a fresh folder as the /data volume, in network and mount
# namespaces of its own.
set -euo pipefail

REPO="$(cd "$(dirname "$0")/../.." && pwd)"
OUT="${1:-/tmp/fusemoji-image}"
PORT="${FUSEMOJI_REGISTRY_PORT:-47691}"
BASE_NAME="fusemoji-base"
BASE_TAG="10.0"
WORK="$(mktemp -d /tmp/fusemoji-container.XXXXXX)"
chmod 755 "$WORK"   # nginx workers read the registry as an unprivileged user
NGINX_PID=""

cleanup() {
  [[ -n "$NGINX_PID" ]] && kill "$NGINX_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

for tool in nginx jq curl unshare chroot; do
  command -v "$tool" >/dev/null || [[ -x "/usr/sbin/$tool" ]] || { echo "needs $tool" >&2; exit 2; }
done
NGINX="$(command -v nginx || echo /usr/sbin/nginx)"
DOTNET_ROOT_DIR="$(dirname "$(readlink -f "$(command -v dotnet)")")"
RUNTIME_VERSION="$(dotnet --list-runtimes | awk '$1 == "Microsoft.AspNetCore.App" { v = $2 } END { print v }')"
[[ -n "$RUNTIME_VERSION" ]] || { echo "no ASP.NET Core runtime found" >&2; exit 2; }
SKIA_LIB="$(ls "$HOME"/.nuget/packages/skiasharp.nativeassets.linux/*/runtimes/linux-x64/native/libSkiaSharp.so 2>/dev/null | tail -n 1)"
if [[ -z "$SKIA_LIB" ]]; then
  dotnet restore "$REPO/src/Fusemoji.Pictures" -v q >/dev/null
  SKIA_LIB="$(ls "$HOME"/.nuget/packages/skiasharp.nativeassets.linux/*/runtimes/linux-x64/native/libSkiaSharp.so | tail -n 1)"
fi

echo "assembling the base image (.NET $RUNTIME_VERSION and the libraries it loads)"
ROOT="$WORK/base-root"
mkdir -p "$ROOT/usr/share/dotnet/shared" "$ROOT/usr/bin" "$ROOT/etc" "$ROOT/tmp" "$ROOT/app" "$ROOT/data" "$ROOT/proc" "$ROOT/dev"
chmod 1777 "$ROOT/tmp"
cp -a "$DOTNET_ROOT_DIR/dotnet" "$DOTNET_ROOT_DIR/host" "$ROOT/usr/share/dotnet/"
for fw in Microsoft.NETCore.App Microsoft.AspNetCore.App; do
  mkdir -p "$ROOT/usr/share/dotnet/shared/$fw"
  cp -a "$DOTNET_ROOT_DIR/shared/$fw/$RUNTIME_VERSION" "$ROOT/usr/share/dotnet/shared/$fw/"
done
ln -s ../share/dotnet/dotnet "$ROOT/usr/bin/dotnet"

# Every shared library the runtime, its native parts and Skia load, at the paths the loader finds them.
libs="$({ ldd "$DOTNET_ROOT_DIR/dotnet"; ldd "$SKIA_LIB"
          for so in "$DOTNET_ROOT_DIR"/shared/Microsoft.NETCore.App/"$RUNTIME_VERSION"/*.so; do ldd "$so" || true; done
        } 2>/dev/null | awk '/=> \// { print $3 } /^\t\/lib/ { print $1 }' | sort -u)"
# Loaded by name at run time rather than linked: OpenSSL for the crypto shims, ICU is not needed
# (the service runs with invariant globalization).
extra="$(ls /usr/lib/x86_64-linux-gnu/libssl.so.3 /usr/lib/x86_64-linux-gnu/libcrypto.so.3 2>/dev/null || true)"
for lib in $libs $extra; do
  mkdir -p "$ROOT$(dirname "$lib")"
  cp -L "$lib" "$ROOT$lib"
done
# The loader's own path as programs name it.
if [[ ! -e "$ROOT/lib64/ld-linux-x86-64.so.2" ]]; then
  mkdir -p "$ROOT/lib64"; cp -L /lib64/ld-linux-x86-64.so.2 "$ROOT/lib64/"
fi
mkdir -p "$ROOT/etc/fonts"
printf '<?xml version="1.0"?>\n<fontconfig><cachedir>/tmp/fontconfig</cachedir></fontconfig>\n' > "$ROOT/etc/fonts/fonts.conf"
printf 'root:x:0:0:root:/root:/sbin/nologin\napp:x:1654:1654:app:/app:/sbin/nologin\n' > "$ROOT/etc/passwd"
printf 'root:x:0:\napp:x:1654:\n' > "$ROOT/etc/group"
chown 1654:1654 "$ROOT/data"

REG="$WORK/registry"
mkdir -p "$REG/blobs" "$REG/manifests"
tar --sort=name --mtime=@0 --owner=0 --group=0 --numeric-owner -C "$ROOT" -cf "$WORK/layer.tar" .
diff_id="sha256:$(sha256sum "$WORK/layer.tar" | cut -d' ' -f1)"
gzip -n -c "$WORK/layer.tar" > "$WORK/layer.tar.gz"
layer_digest="sha256:$(sha256sum "$WORK/layer.tar.gz" | cut -d' ' -f1)"
layer_size="$(stat -c %s "$WORK/layer.tar.gz")"
mv "$WORK/layer.tar.gz" "$REG/blobs/$layer_digest"

jq -n --arg diff "$diff_id" --arg v "$RUNTIME_VERSION" '{
  architecture: "amd64", os: "linux",
  config: {
    Env: ["PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin", "APP_UID=1654",
          "DOTNET_VERSION=\($v)", "ASPNET_VERSION=\($v)", "DOTNET_RUNNING_IN_CONTAINER=true"],
    User: "1654", WorkingDir: "/app"
  },
  rootfs: { type: "layers", diff_ids: [$diff] }
}' > "$WORK/config.json"
config_digest="sha256:$(sha256sum "$WORK/config.json" | cut -d' ' -f1)"
config_size="$(stat -c %s "$WORK/config.json")"
mv "$WORK/config.json" "$REG/blobs/$config_digest"

jq -n --arg cd "$config_digest" --argjson cs "$config_size" --arg ld "$layer_digest" --argjson ls "$layer_size" '{
  schemaVersion: 2, mediaType: "application/vnd.oci.image.manifest.v1+json",
  config: { mediaType: "application/vnd.oci.image.config.v1+json", digest: $cd, size: $cs },
  layers: [ { mediaType: "application/vnd.oci.image.layer.v1.tar+gzip", digest: $ld, size: $ls } ]
}' > "$REG/manifests/$BASE_TAG"
manifest_digest="sha256:$(sha256sum "$REG/manifests/$BASE_TAG" | cut -d' ' -f1)"
cp "$REG/manifests/$BASE_TAG" "$REG/manifests/$manifest_digest"
echo "base image: $(( layer_size / 1024 / 1024 )) MB compressed"

# A registry of static files: the distribution API's read side is a few fixed paths.
cat > "$WORK/nginx.conf" <<EOF
daemon off;
worker_processes 1;
pid $WORK/nginx.pid;
error_log $WORK/nginx-error.log;
events { worker_connections 64; }
http {
  access_log $WORK/registry-access.log;
  client_body_temp_path $WORK/tmp;
  server {
    listen 127.0.0.1:$PORT;
    location = /v2/ { default_type application/json; return 200 '{}'; }
    location ~ ^/v2/$BASE_NAME/manifests/(.+)\$ {
      default_type application/vnd.oci.image.manifest.v1+json;
      add_header Docker-Content-Digest $manifest_digest always;
      alias $REG/manifests/\$1;
    }
    location ~ ^/v2/$BASE_NAME/blobs/(.+)\$ {
      default_type application/octet-stream;
      alias $REG/blobs/\$1;
    }
  }
}
EOF
mkdir -p "$WORK/tmp"
"$NGINX" -c "$WORK/nginx.conf" -p "$WORK" &
NGINX_PID=$!
for _ in $(seq 50); do curl -fs "http://127.0.0.1:$PORT/v2/" >/dev/null && break; sleep 0.1; done

mkdir -p "$OUT"
ARCHIVE="$OUT/fusemoji-pictures.tar.gz"
rm -f "$ARCHIVE"
echo "publishing the image with the SDK (no daemon)"
dotnet publish "$REPO/src/Fusemoji.Pictures" -c Release -r linux-x64 -t:PublishContainer -nologo -v q \
  -p:ContainerBaseImage="localhost:$PORT/$BASE_NAME:$BASE_TAG" \
  -p:ContainerArchiveOutputPath="$ARCHIVE" || { echo "the registry saw:" >&2; cat "$WORK/registry-access.log" >&2; exit 1; }
[[ -s "$ARCHIVE" ]] || { echo "no image archive written" >&2; exit 1; }
echo "image archive: $ARCHIVE ($(( $(stat -c %s "$ARCHIVE") / 1024 / 1024 )) MB)"

echo "unpacking the image"
IMG="$WORK/image"; RUNROOT="$WORK/rootfs"; VOLUME="$WORK/volume"
mkdir -p "$IMG" "$RUNROOT" "$VOLUME"
tar -xf "$ARCHIVE" -C "$IMG"
# The SDK writes an OCI image layout: index, then the manifest, then the layers in order.
blob() { echo "$IMG/blobs/${1/://}"; }
manifest="$(blob "$(jq -r '.manifests[0].digest' "$IMG/index.json")")"
for layer in $(jq -r '.layers[].digest' "$manifest"); do tar -xzf "$(blob "$layer")" -C "$RUNROOT"; done
cfg="$(blob "$(jq -r '.config.digest' "$manifest")")"
user="$(jq -r '.config.User // "root"' "$cfg")"
workdir="$(jq -r '.config.WorkingDir // "/"' "$cfg")"
mapfile -t command_line < <(jq -r '(.config.Entrypoint // []) + (.config.Cmd // []) | .[]' "$cfg")
mapfile -t environment < <(jq -r '.config.Env // [] | .[]' "$cfg")
uid="$(awk -F: -v u="$user" '$1 == u || $3 == u { print $3 }' "$RUNROOT/etc/passwd")"
gid="$(awk -F: -v u="$user" '$1 == u || $3 == u { print $4 }' "$RUNROOT/etc/passwd")"
[[ -n "$uid" ]] || { echo "the image's user '$user' is not in its /etc/passwd" >&2; exit 1; }
echo "image runs '${command_line[*]}' as $user ($uid) in $workdir"
chown "$uid:$gid" "$VOLUME"

# Run it as a container engine would: read-only root, /data a volume, a private network, its own user.
cat > "$WORK/run-inside.sh" <<'EOF'
set -euo pipefail
ip link set lo up
mount --bind "$RUNROOT" "$RUNROOT"
mount -o remount,bind,ro "$RUNROOT"
mount --bind "$VOLUME" "$RUNROOT/data"
mount -t proc proc "$RUNROOT/proc"
mount -t tmpfs -o size=64m,mode=1777 tmpfs "$RUNROOT/tmp"
# The few devices an engine gives every container.
mount -t tmpfs -o size=1m,mode=755 tmpfs "$RUNROOT/dev"
for dev in null zero random urandom; do touch "$RUNROOT/dev/$dev"; mount --bind "/dev/$dev" "$RUNROOT/dev/$dev"; done
cd /
env -i HOME=/app "${ENVIRONMENT[@]}" unshare --root="$RUNROOT" --wd="$WORKDIR" --setuid="${UID_GID%:*}" --setgid="${UID_GID#*:}" \
  "${COMMAND_LINE[@]}" >"$LOG" 2>&1 &
pid=$!
ready=""
for _ in $(seq 600); do
  if curl -fs http://127.0.0.1:8080/readyz >/dev/null 2>&1; then ready=yes; break; fi
  kill -0 "$pid" 2>/dev/null || break
  sleep 0.1
done
status=0
if [[ -z "$ready" ]]; then echo "the service never answered /readyz"; status=1
else
  echo "readyz: $(curl -s http://127.0.0.1:8080/readyz)"
  pair_status="$(curl -s -o /tmp/pair.png -w '%{http_code} %{content_type} %{size_download}' "$PAIR_URL")"
  echo "a pair: $pair_status"
  [[ "$pair_status" == 200\ image/png* ]] || status=1
  if touch "$RUNROOT/app/write-check" 2>/dev/null; then echo "the root file system was writable"; status=1; fi
fi
kill "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
exit "$status"
EOF
# One shipped pair's address, as the catalogue gives it, on the container's port.
PAIR_URL="$(grep -o '"gStaticUrl":"[^"]*"' "$REPO/src/Fusemoji.Game/Resources/EmojiData.json" | sed -n 1p | cut -d'"' -f4 \
  | sed 's#^http://[^/]*#http://127.0.0.1:8080#')"
export RUNROOT VOLUME PAIR_URL WORKDIR="$workdir" UID_GID="$uid:$gid" LOG="$WORK/service.log"
# Arrays cannot cross an exec as such; hand them over as a sourced declaration.
{ declare -p command_line | sed 's/command_line/COMMAND_LINE/'; declare -p environment | sed 's/environment/ENVIRONMENT/'; } > "$WORK/arrays.sh"
echo "running the image read-only with /data on a volume"
if unshare --net --mount --fork bash -c "source '$WORK/arrays.sh'; source '$WORK/run-inside.sh'"; then
  echo "files on the volume: $(find "$VOLUME" -type f | wc -l) ($(find "$VOLUME" -name '*.png' | wc -l) cached pictures)"
  echo "ok: the image builds without a daemon and serves read-only"
else
  echo "the image did not serve; its log:" >&2
  tail -n 40 "$WORK/service.log" >&2
  exit 1
fi

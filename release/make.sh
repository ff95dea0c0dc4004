#!/usr/bin/env bash
# Release archives: the game self-contained for each system (one executable and its native libraries), a short
# read-me and the licence texts of every dependency shipped.
#   release/make.sh [RID...]    default: linux-x64 win-x64 osx-arm64 osx-x64; archives land in release/out/
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for tool in jq zip; do command -v "$tool" >/dev/null || { echo "release: needs $tool"; exit 1; }; done

version=$(dotnet msbuild src/Ragbox/Ragbox.csproj -getProperty:Version)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
out=$root/release/out
mkdir -p "$out"

for rid in "${rids[@]}"; do
    name=Ragbox-$version-$rid
    stage=$out/stage/$name
    rm -rf "$stage"
    echo "release: $name"
    # Debug information goes inside the assemblies, so a crash note names the file and line of each frame.
    dotnet publish src/Ragbox/Ragbox.csproj -c Release -r "$rid" --self-contained \
        -p:PublishSingleFile=true -p:DebugType=embedded -o "$stage" -v quiet -nologo

    assets=src/Ragbox/obj/project.assets.json
    case $rid in
        win-*) exe=Ragbox.exe native=raylib.dll ;;
        osx-*) exe=Ragbox native=libraylib.dylib ;;
        *) exe=Ragbox native=libraylib.so ;;
    esac
    # The game itself, raylib's library, and every native library any package brings for this system.
    natives=$(jq -r --arg t "net10.0/$rid" '.targets[$t] | to_entries[] | select(.value.type == "package")
        | (.value.native // {}) | keys[] | select(endswith("/_._") | not)' "$assets")
    for f in "$exe" "$native" $(for n in $natives; do basename "$n"; done); do
        [ -f "$stage/$f" ] || { echo "release: $rid is missing $f"; exit 1; }
    done
    # The physics library inside must be the build's patched copy (build/StripJointTiming.cs), never the package's own.
    physics=$(jq -r --arg t "net10.0/$rid" '.targets[$t] | to_entries[] | select(.key | startswith("Aether.Physics2D/"))
        | "\(.key | ascii_downcase)/\(.value.runtime | keys[0])"' "$assets")
    perl release/patched-physics.pl "$packages/$physics" src/Ragbox/obj/Release/net10.0/"$rid"/physics/"${physics##*/}" "$stage/$exe"

    # Licences: the package's own files where it ships them, else the standard text of the licence it declares.
    mkdir -p "$stage/licences"
    runtime=$(jq -r --arg id "Microsoft.NETCore.App.Runtime.$rid" \
        '.project.frameworks["net10.0"].downloadDependencies[] | select(.name == $id) | .version' "$assets" | tr -d '[]')
    rdir=$packages/microsoft.netcore.app.runtime.$rid/${runtime%%,*}
    cp "$rdir/LICENSE.TXT" "$stage/licences/dotnet-runtime.txt"
    cp "$rdir/THIRD-PARTY-NOTICES.TXT" "$stage/licences/dotnet-runtime-third-party-notices.txt"
    # Every package with code or native libraries in the archive (not those used only by the build).
    shipped='.targets[$t] | to_entries[] | select(.value.type == "package")
        | select([(.value.runtime // {}), (.value.native // {}), (.value.runtimeTargets // {})] | add | keys | map(select(endswith("/_._") | not)) | length > 0)
        | .key'
    for pkg in $(jq -r --arg t "net10.0/$rid" "$shipped" "$assets"); do
        id=${pkg%/*} ver=${pkg#*/}
        dir=$packages/${id,,}/$ver
        found=0
        while IFS= read -r -d '' f; do
            cp "$f" "$stage/licences/$id-$(basename "$f")"
            found=1
        done < <(find "$dir" -maxdepth 1 -type f \( -iname 'licen[cs]e*' -o -iname 'third-party-notices*' -o -iname 'thirdpartynotices*' \) -print0)
        if [ $found = 0 ]; then
            # A family's text serves its parts: SkiaSharp.NativeAssets.Win32 falls back to SkiaSharp.txt.
            family=$id
            while [ ! -f "release/licences/$family.txt" ] && [ "$family" != "${family%.*}" ]; do family=${family%.*}; done
            [ -f "release/licences/$family.txt" ] || { echo "release: no licence text for $id (add release/licences/$id.txt)"; exit 1; }
            cp "release/licences/$family.txt" "$stage/licences/$id.txt"
        fi
    done

    case $rid in
        win-*) start='Unpack the zip anywhere and double-click Ragbox.exe. Windows may warn that the publisher is
unknown (the build is not signed): choose "More info", then "Run anyway".'
               data='%LOCALAPPDATA%\Ragbox' ;;
        osx-*) start='Unpack the archive, open Terminal in its folder and run ./Ragbox. The build is not signed by a
registered developer: if macOS refuses it, run once  xattr -dr com.apple.quarantine .  in the folder.'
               data='~/Library/Application Support/Ragbox (under ~/.local/share/Ragbox when XDG_DATA_HOME is set)' ;;
        *) start='Unpack the archive anywhere and run ./Ragbox (or double-click it in a file manager).
To add the game with its icon to your desktop menu, run once:  ./Ragbox --install-desktop
(run it again if you move the folder).'
           data='~/.local/share/Ragbox' ;;
    esac
    START=$start DATA=$data VERSION=$version RID=$rid \
        perl -pe 's/\@START\@/$ENV{START}/; s/\@DATA\@/$ENV{DATA}/; s/\@VERSION\@/$ENV{VERSION}/; s/\@RID\@/$ENV{RID}/' \
        release/README.txt > "$stage/README.txt"
    [ "${rid%%-*}" = win ] && sed -i 's/$/\r/' "$stage/README.txt"

    rm -f "$out/$name".*
    if [ "${rid%%-*}" = win ]; then
        (cd "$out/stage" && zip -qr9 "$out/$name.zip" "$name")
        echo "release: $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))"
    else
        tar -C "$out/stage" -czf "$out/$name.tar.gz" "$name"
        echo "release: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
    fi
done

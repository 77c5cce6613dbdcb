#!/usr/bin/env python3
"""What the release script needs beyond the shell: the third-party notices, the macOS bundle's pieces and a look
into the Windows program's version resource. Each command fails with one line naming what is wrong.

  release-tools.py notices PUBLISH_DIR PACKAGES_DIR LICENSE_TEXTS_DIR OUT [--debian]     (OUT - is standard output)
                                            --debian: a licence Debian keeps in /usr/share/common-licenses is
                                            named there instead of written out (as Debian's copyright files do)
  release-tools.py minos FILE...            the newest macOS a set of Mach-O files asks for (LC_BUILD_VERSION)
  release-tools.py signed FILE...           exits 1 naming each Mach-O file without a code signature
  release-tools.py icns PNG_DIR OUT         an .icns of the icon's PNGs (lanebreaker-SIZE.png)
  release-tools.py info-plist OUT KEY=VALUE...   writes the bundle's Info.plist and reads it back
  release-tools.py pe-version EXE           prints the version resource's strings, KEY=VALUE a line
"""
import json
import os
import plistlib
import re
import struct
import sys
import xml.etree.ElementTree as ET


def fail(message):
    print(f"release-tools: {message}", file=sys.stderr)
    sys.exit(1)


# ---- third-party notices ----

# Native libraries a package carries that are someone else's work than the package's: credited on their own.
# A native library in a package that this table does not name stops the release, so a new one is never shipped
# without its credit.
EMBEDDED = {
    "raylib": {
        "name": "raylib",
        "licence": "Zlib",
        # The library's own notices name its author: a library that does not is not the one this credit is for.
        "author": rb"Ramon Santamaria \(@raysan5\)",
        "copyright": "Copyright (c) Ramon Santamaria (@raysan5) and raylib's contributors",
        "url": "https://www.raylib.com/",
    },
    "e_sqlite3": {
        "name": "SQLite",
        "licence": None,
        "note": "SQLite is in the public domain: its authors disclaim copyright (https://sqlite.org/copyright.html).\n"
                "Thanks to D. Richard Hipp and the SQLite developers.",
        "version": rb"(?<![\d.])(3\.\d+\.\d+)(?![\d.])",
        "url": "https://sqlite.org/",
    },
}


def nuspec(folder):
    files = [f for f in os.listdir(folder) if f.endswith(".nuspec")]
    if not files:
        fail(f"no .nuspec in {folder}")
    root = ET.parse(os.path.join(folder, files[0])).getroot()
    meta = next(e for e in root if e.tag.endswith("metadata"))
    def get(tag):
        found = next((e for e in meta if e.tag.split("}")[-1] == tag), None)
        return (found.text or "").strip() if found is not None else "", found
    licence, element = get("license")
    return {
        "id": get("id")[0], "version": get("version")[0], "authors": get("authors")[0],
        "copyright": get("copyright")[0], "url": get("projectUrl")[0],
        "licence": licence, "licence_type": element.get("type") if element is not None else "",
    }


def licence_ids(expression):
    return [t for t in re.split(r"[\s()]+", expression) if t and t not in ("AND", "OR", "WITH")]


COMMON_LICENCES = "/usr/share/common-licenses"


def licence_text(spdx, texts_dir, debian=False):
    if debian and os.path.isfile(os.path.join(COMMON_LICENCES, spdx)):
        return f"On Debian systems the full text of the {spdx} licence is in {COMMON_LICENCES}/{spdx}.\n"
    path = os.path.join(texts_dir, spdx + ".txt")
    if not os.path.isfile(path):
        fail(f"no licence text for {spdx}: add it as {path}")
    with open(path, encoding="utf-8") as f:
        return f.read().rstrip() + "\n"


def read_text(path):
    with open(path, encoding="utf-8-sig") as f:
        return f.read().rstrip() + "\n"


def notices(publish_dir, packages_dir, texts_dir, out, debian=False):
    deps_files = [f for f in os.listdir(publish_dir) if f.endswith(".deps.json")]
    if len(deps_files) != 1:
        fail(f"expected one .deps.json in {publish_dir}, found {len(deps_files)}")
    deps = json.load(open(os.path.join(publish_dir, deps_files[0]), encoding="utf-8"))
    target = deps["targets"][deps["runtimeTarget"]["name"]]
    project = deps_files[0][: -len(".deps.json")]
    version = next(k.split("/")[1] for k in deps["libraries"] if k.startswith(project + "/"))
    target_name = deps["runtimeTarget"]["name"]
    rid = target_name.split("/")[1] if "/" in target_name else "framework-dependent"

    sections, summary = [], []
    rule = "=" * 100

    runtime = [k for k, v in deps["libraries"].items() if v["type"] == "runtimepack"]
    for key in runtime:
        pack, pack_version = key[len("runtimepack."):].split("/")
        folder = os.path.join(packages_dir, pack.lower(), pack_version)
        texts = [os.path.join(folder, n) for n in ("LICENSE.TXT", "THIRD-PARTY-NOTICES.TXT")]
        for t in texts:
            if not os.path.isfile(t):
                fail(f"the runtime pack has no {os.path.basename(t)} at {t}")
        summary.append(f"  .NET runtime {pack_version} ({pack}): MIT, with its own third-party notices")
        sections.append(f"{rule}\n.NET runtime {pack_version} ({pack}): the runtime pack's LICENSE.TXT\n{rule}\n\n" + read_text(texts[0]))
        sections.append(f"{rule}\n.NET runtime {pack_version}: the runtime pack's THIRD-PARTY-NOTICES.TXT\n{rule}\n\n" + read_text(texts[1]))

    # Packages by who wrote them and under what: one section for a family of packages (SQLitePCLRaw's four).
    families = {}
    embedded = []
    for key, lib in deps["libraries"].items():
        if lib["type"] != "package":
            continue
        folder = os.path.join(packages_dir, lib["path"])
        package = nuspec(folder)
        if package["licence_type"] == "file":
            texts = [read_text(os.path.join(folder, package["licence"]))]
            licence = f"see the licence file {package['licence']}"
        elif package["licence"]:
            texts = [licence_text(i, texts_dir, debian) for i in licence_ids(package["licence"])]
            licence = package["licence"]
        else:
            fail(f"{key} names no licence in its .nuspec")
        family = families.setdefault((licence, package["copyright"], package["authors"]), {"packages": [], "texts": texts, "url": package["url"]})
        family["packages"].append(f"{package['id']} {package['version']}")
        # A self-contained build lists its platform's native files; a framework-dependent one every platform's.
        entry = target.get(key, {})
        natives = list(entry.get("native", {})) + [p for p, a in entry.get("runtimeTargets", {}).items() if a.get("assetType") == "native"]
        for native in natives:
            embedded.append((key, os.path.join(folder, native)))

    for (licence, copyright_line, authors), family in families.items():
        names = ", ".join(family["packages"])
        summary.append(f"  {names}: {licence}")
        head = [names, f"Licence: {licence}"]
        if copyright_line: head.append(copyright_line)
        if authors: head.append(f"Authors: {authors}")
        if family["url"]: head.append(family["url"])
        sections.append(f"{rule}\n" + "\n".join(head) + f"\n{rule}\n\n" + "\n".join(family["texts"]))

    seen = set()
    for package, path in embedded:
        base = os.path.basename(path)
        stem = re.sub(r"^lib|\.(so|dylib|dll|a)(\.\d+)*$", "", base)
        credit = EMBEDDED.get(stem)
        if credit is None:
            fail(f"{package} ships the native library {base}, which this script does not credit: add it to EMBEDDED")
        if stem in seen:
            continue
        seen.add(stem)
        data = open(path, "rb").read()
        name = credit["name"]
        if "version" in credit:
            m = re.search(credit["version"], data)
            if m: name += " " + m.group(1).decode()
        head = [f"{name} (the native library {base} in {package.replace('/', ' ')})"]
        if credit["licence"]:
            if not re.search(credit["author"], data):
                fail(f"{path} does not name {credit['author'].decode()}: is it {credit['name']}?")
            head += [f"Licence: {credit['licence']}", credit["copyright"]]
            body = licence_text(credit["licence"], texts_dir, debian)
            summary.append(f"  {name}: {credit['licence']}")
        else:
            head.append("Licence: public domain")
            body = credit["note"] + "\n"
            summary.append(f"  {name}: public domain")
        head.append(credit["url"])
        sections.append(f"{rule}\n" + "\n".join(head) + f"\n{rule}\n\n" + body)

    text = (f"Third-party notices for Lanebreaker {version} ({rid})\n\n"
            "Lanebreaker (see LICENSE) is shipped with the software below. Each part is listed with its licence;\n"
            "the notices and licence texts follow, as each part's authors give them.\n\n"
            + "\n".join(summary) + "\n\n" + "\n\n".join(sections))
    if out == "-":
        sys.stdout.write(text)
    else:
        with open(out, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)
    print(f"{out}: {len(summary)} parts", file=sys.stderr)


# ---- Mach-O ----

LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION, LC_CODE_SIGNATURE = 0x24, 0x32, 0x1D
PLATFORM_MACOS = 1


def macho_slices(data):
    """(offset, data) of each architecture's image; a universal file has several."""
    magic = struct.unpack_from(">I", data)[0]
    if magic in (0xCAFEBABE, 0xCAFEBABF):
        count = struct.unpack_from(">I", data, 4)[0]
        wide = magic == 0xCAFEBABF
        slices = []
        for i in range(count):
            if wide:
                _, _, offset, size, _, _ = struct.unpack_from(">iiQQII", data, 8 + i * 32)
            else:
                _, _, offset, size, _ = struct.unpack_from(">iiIII", data, 8 + i * 20)
            slices.append(data[offset:offset + size])
        return slices
    return [data]


def load_commands(image):
    magic = struct.unpack_from("<I", image)[0]
    if magic not in (0xFEEDFACE, 0xFEEDFACF):
        return None
    ncmds = struct.unpack_from("<I", image, 16)[0]
    at = 32 if magic == 0xFEEDFACF else 28
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", image, at)
        yield cmd, image[at:at + size]
        at += size


def version_text(packed):
    return f"{packed >> 16}.{(packed >> 8) & 0xFF}" + (f".{packed & 0xFF}" if packed & 0xFF else "")


def minos_of(path):
    data = open(path, "rb").read()
    found = []
    for image in macho_slices(data):
        commands = load_commands(image)
        if commands is None:
            fail(f"{path} is not a Mach-O file")
        for cmd, body in commands:
            if cmd == LC_BUILD_VERSION:
                platform, minos = struct.unpack_from("<II", body, 8)
                if platform == PLATFORM_MACOS: found.append(minos)
            elif cmd == LC_VERSION_MIN_MACOSX:
                found.append(struct.unpack_from("<I", body, 8)[0])
    if not found:
        fail(f"{path} names no minimum macOS version")
    return max(found)


def minos(paths):
    newest = max((minos_of(p), p) for p in paths)
    for p in paths:
        print(f"{version_text(minos_of(p))}\t{os.path.basename(p)}", file=sys.stderr)
    print(version_text(newest[0]))


def signed(paths):
    unsigned = [p for p in paths if not all(
        any(cmd == LC_CODE_SIGNATURE for cmd, _ in load_commands(image) or [])
        for image in macho_slices(open(p, "rb").read()))]
    for p in unsigned:
        print(f"not signed: {p}")
    sys.exit(1 if unsigned else 0)


# ---- .icns ----

# The icon's sizes by the types Finder reads (PNG data in each); the @2x types reuse the larger pictures.
ICNS_TYPES = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic11", 32), ("ic12", 64), ("ic13", 256)]


def icns(png_dir, out):
    chunks = b""
    for kind, size in ICNS_TYPES:
        path = os.path.join(png_dir, f"lanebreaker-{size}.png")
        if not os.path.isfile(path):
            fail(f"no {size} px icon at {path}")
        png = open(path, "rb").read()
        if png[:8] != b"\x89PNG\r\n\x1a\n" or struct.unpack_from(">II", png, 16) != (size, size):
            fail(f"{path} is not a {size}x{size} PNG")
        chunks += kind.encode() + struct.pack(">I", 8 + len(png)) + png
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(chunks)) + chunks)
    print(f"{out}: {len(ICNS_TYPES)} pictures")


def info_plist(out, pairs):
    values = {}
    for pair in pairs:
        key, _, value = pair.partition("=")
        values[key] = {"true": True, "false": False}.get(value, value)
    with open(out, "wb") as f:
        plistlib.dump(values, f, sort_keys=True)
    with open(out, "rb") as f:
        back = plistlib.load(f)
    if back != values:
        fail(f"{out} does not read back as written")


# ---- Windows version resource ----

def pe_version(path):
    """The StringFileInfo strings of a PE file's VS_VERSION_INFO, found by walking its structures."""
    data = open(path, "rb").read()
    start = data.find("VS_VERSION_INFO".encode("utf-16-le"))
    if start < 0:
        fail(f"{path} has no version resource")
    block = start - 6
    length = struct.unpack_from("<H", data, block)[0]
    info = data[block:block + length]

    def children(buf, at, end):
        while at + 6 <= end:
            size, value_len, kind = struct.unpack_from("<HHH", buf, at)
            if size == 0: break
            key_end = at + 6
            while buf[key_end:key_end + 2] != b"\0\0": key_end += 2
            key = buf[at + 6:key_end].decode("utf-16-le")
            value_at = (key_end + 2 + 3) & ~3
            yield key, value_len, kind, value_at, at + size
            at = (at + size + 3) & ~3

    strings = {}
    for key, value_len, kind, value_at, end in children(info, 0, len(info)):
        # VS_VERSION_INFO: its fixed part, then StringFileInfo and VarFileInfo.
        first = (value_at + value_len + 3) & ~3
        for child, _, _, child_value, child_end in children(info, first, end):
            if child != "StringFileInfo": continue
            for _, _, _, table_value, table_end in children(info, child_value, child_end):
                for name, chars, _, at, _ in children(info, table_value, table_end):
                    strings[name] = info[at:at + max(chars - 1, 0) * 2].decode("utf-16-le").rstrip("\0")
    for k, v in strings.items():
        print(f"{k}={v}")


def main(argv):
    if len(argv) < 2:
        fail(__doc__.strip())
    command, args = argv[1], argv[2:]
    if command == "notices" and len(args) in (4, 5) and args[4:] in ([], ["--debian"]): notices(*args[:4], debian=len(args) == 5)
    elif command == "minos" and args: minos(args)
    elif command == "signed" and args: signed(args)
    elif command == "icns" and len(args) == 2: icns(*args)
    elif command == "info-plist" and len(args) >= 2: info_plist(args[0], args[1:])
    elif command == "pe-version" and len(args) == 1: pe_version(args[0])
    else: fail(f"unknown command or wrong arguments: {' '.join(argv[1:])}")


if __name__ == "__main__":
    main(sys.argv)

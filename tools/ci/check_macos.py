#!/usr/bin/env python3
"""Checks the macOS archives as far as a Linux machine can, reading them without unpacking them.

    tools/ci/check_macos.py [ARCHIVE...]   (default: dist/Wavekeeper-<version>-osx-x64.tar.gz and -osx-arm64.tar.gz)

For each archive: one folder Wavekeeper-<version>-<rid> holding Wavekeeper.app; Info.plist parses and has the
bundle identifier, the executable's name (a file of the bundle with its execute bits), the version of
Directory.Build.props, a minimum system version no lower than any Mach-O file of the bundle asks for, and
high-resolution support; the executable and libraylib.dylib are Mach-O files of the RID's CPU (read from their
headers); the icon file parses and each of its pictures decodes; and the code signatures are there and match the
code they cover (every page hash of the code directory is checked). On arm64 macOS refuses to load unsigned code,
so there every Mach-O file of the bundle needs its signature; on x86_64 the executable does, and an unsigned
library is named but allowed (it loads all the same). Prints one line per archive; exit 1 with the reasons on
any fault. Standard library only.
"""
import hashlib
import os
import plistlib
import re
import struct
import sys
import tarfile
import xml.etree.ElementTree as ElementTree
import zlib

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))

CPU_TYPES = {"osx-x64": (0x01000007, "x86_64"), "osx-arm64": (0x0100000C, "arm64")}
MH_MAGIC_64 = 0xFEEDFACF
FAT_MAGIC = 0xCAFEBABE
MH_EXECUTE, MH_DYLIB = 2, 6
LC_CODE_SIGNATURE, LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION = 0x1D, 0x24, 0x32
PLATFORM_MACOS = 1
CSMAGIC_EMBEDDED_SIGNATURE, CSMAGIC_CODEDIRECTORY = 0xFADE0CC0, 0xFADE0C02
CS_HASHES = {1: (hashlib.sha1, 20), 2: (hashlib.sha256, 32), 3: (hashlib.sha256, 20)}
# Picture types of an .icns file that hold a PNG (or JPEG 2000), by their side in pixels.
ICNS_PNG_TYPES = {b"icp4": 16, b"icp5": 32, b"icp6": 64, b"ic07": 128, b"ic08": 256, b"ic09": 512,
                  b"ic10": 1024, b"ic11": 32, b"ic12": 64, b"ic13": 256, b"ic14": 512}


class Fault(Exception):
    pass


def project_version():
    root = ElementTree.parse(os.path.join(REPO, "Directory.Build.props")).getroot()
    version = root.findtext("./PropertyGroup/Version")
    if not version:
        raise Fault("Directory.Build.props has no <Version>")
    return version.strip()


def version_text(packed):
    return f"{packed >> 16}.{(packed >> 8) & 0xFF}.{packed & 0xFF}"


def version_key(text):
    parts = text.split(".")
    if not 1 <= len(parts) <= 3 or not all(p.isdigit() for p in parts):
        raise Fault(f"'{text}' is not a version of the form 10.15 or 12.0.1")
    return tuple(int(p) for p in parts) + (0,) * (3 - len(parts))


def read_macho(data, name, cpu):
    """The Mach-O header and load commands of one file: (file type, minimum macOS as text or None, signature span)."""
    if len(data) < 32:
        raise Fault(f"{name}: too short for a Mach-O header ({len(data)} bytes)")
    (magic_be,) = struct.unpack(">I", data[:4])
    if magic_be == FAT_MAGIC:
        # A universal file: the slice of this CPU is what that Mac loads.
        (count,) = struct.unpack(">I", data[4:8])
        for i in range(count):
            cputype, _, offset, size, _ = struct.unpack(">iiIII", data[8 + 20 * i:28 + 20 * i])
            if cputype == cpu[0]:
                return read_macho(data[offset:offset + size], name, cpu)
        raise Fault(f"{name}: universal file without a {cpu[1]} slice")
    magic, cputype, _, filetype, ncmds, sizeofcmds = struct.unpack("<IiiIII", data[:24])
    if magic != MH_MAGIC_64:
        raise Fault(f"{name}: not a 64-bit Mach-O file (magic {magic:#x})")
    if cputype != cpu[0]:
        raise Fault(f"{name}: built for CPU type {cputype:#x}, not {cpu[1]} ({cpu[0]:#x})")
    minos, signature, pos = None, None, 32
    if 32 + sizeofcmds > len(data):
        raise Fault(f"{name}: load commands run past the end of the file")
    for _ in range(ncmds):
        cmd, cmdsize = struct.unpack("<II", data[pos:pos + 8])
        if cmdsize < 8 or pos + cmdsize > 32 + sizeofcmds:
            raise Fault(f"{name}: damaged load command {cmd:#x} at {pos}")
        if cmd == LC_BUILD_VERSION:
            platform, packed = struct.unpack("<II", data[pos + 8:pos + 16])
            if platform != PLATFORM_MACOS:
                raise Fault(f"{name}: built for platform {platform}, not macOS")
            minos = version_text(packed)
        elif cmd == LC_VERSION_MIN_MACOSX:
            minos = version_text(struct.unpack("<I", data[pos + 8:pos + 12])[0])
        elif cmd == LC_CODE_SIGNATURE:
            signature = struct.unpack("<II", data[pos + 8:pos + 16])
        pos += cmdsize
    return filetype, minos, signature


def check_signature(data, name, signature):
    """The embedded signature parses, and its code directory's page hashes match the file's bytes."""
    if signature is None:
        raise Fault(f"{name}: not signed (no code signature load command)")
    offset, size = signature
    if offset + size > len(data) or size < 12:
        raise Fault(f"{name}: the code signature lies outside the file")
    blob = data[offset:offset + size]
    magic, length, count = struct.unpack(">III", blob[:12])
    if magic != CSMAGIC_EMBEDDED_SIGNATURE or length > size:
        raise Fault(f"{name}: the code signature is not an embedded signature (magic {magic:#x})")
    directories = []
    for i in range(count):
        _, blob_offset = struct.unpack(">II", blob[12 + 8 * i:20 + 8 * i])
        if struct.unpack(">I", blob[blob_offset:blob_offset + 4])[0] == CSMAGIC_CODEDIRECTORY:
            directories.append(blob_offset)
    if not directories:
        raise Fault(f"{name}: the code signature holds no code directory")
    for cd in directories:
        (_, _, _, _, hash_offset, ident_offset, _, code_slots, code_limit, hash_size, hash_type, _, page_log2) = \
            struct.unpack(">IIIIIIIIIBBBB", blob[cd:cd + 40])
        if hash_type not in CS_HASHES or CS_HASHES[hash_type][1] != hash_size:
            raise Fault(f"{name}: code directory with unknown hash type {hash_type} (size {hash_size})")
        if code_limit != offset:
            raise Fault(f"{name}: the signature covers {code_limit} bytes, the code before it is {offset}")
        page = 1 << page_log2 if page_log2 else code_limit
        if code_slots != (code_limit + page - 1) // page:
            raise Fault(f"{name}: {code_slots} page hashes for {code_limit} bytes of {page}-byte pages")
        digest = CS_HASHES[hash_type][0]
        for slot in range(code_slots):
            start = cd + hash_offset + slot * hash_size
            expected = blob[start:start + hash_size]
            actual = digest(data[slot * page:min((slot + 1) * page, code_limit)]).digest()[:hash_size]
            if actual != expected:
                raise Fault(f"{name}: page {slot} does not match its signature (changed after signing)")
        identifier = blob[cd + ident_offset:blob.index(b"\0", cd + ident_offset)].decode("utf-8", "replace")
    return identifier


def png_side(data):
    """Checks a PNG's structure (chunk checksums, header, image data of the size the header gives, row filters)
    and returns its width and height."""
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, header, ended = 8, [], None, False
    while pos + 12 <= len(data) and not ended:
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if len(body) != length or struct.unpack(">I", data[pos + 8 + length:pos + 12 + length])[0] != zlib.crc32(kind + body):
            raise ValueError(f"chunk {kind!r} is damaged")
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        ended = kind == b"IEND"
        pos += 12 + length
    if header is None or not ended:
        raise ValueError("no header or no end chunk")
    width, height, depth, colour, _, _, interlace = header
    channels = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}.get(colour)
    if channels is None or depth not in (1, 2, 4, 8, 16) or interlace != 0:
        raise ValueError(f"unexpected format (colour type {colour}, depth {depth}, interlace {interlace})")
    stride = (width * channels * depth + 7) // 8
    raw = zlib.decompress(b"".join(idat))
    if len(raw) != height * (stride + 1):
        raise ValueError(f"{len(raw)} bytes of image data, {height * (stride + 1)} expected")
    if any(raw[row * (stride + 1)] > 4 for row in range(height)):
        raise ValueError("unknown row filter")
    return width, height


def check_icns(data, name):
    if data[:4] != b"icns" or struct.unpack(">I", data[4:8])[0] != len(data):
        raise Fault(f"{name}: not an .icns file, or its length field is not its size")
    pos, sides = 8, []
    while pos < len(data):
        kind, length = struct.unpack(">4sI", data[pos:pos + 8])
        if length < 8 or pos + length > len(data):
            raise Fault(f"{name}: picture '{kind.decode('latin-1')}' runs past the end of the file")
        body = data[pos + 8:pos + length]
        if kind in ICNS_PNG_TYPES and body[:4] == b"\x89PNG":
            try:
                width, height = png_side(body)
            except (ValueError, zlib.error, struct.error) as e:
                raise Fault(f"{name}: picture '{kind.decode()}' does not decode: {e}")
            if width != height or width != ICNS_PNG_TYPES[kind]:
                raise Fault(f"{name}: picture '{kind.decode()}' is {width}x{height}, not {ICNS_PNG_TYPES[kind]} square")
            sides.append(width)
        pos += length
    if not sides or max(sides) < 256:
        raise Fault(f"{name}: no picture of 256 pixels or more (found {sorted(sides)})")
    return sorted(sides)


def check_archive(path, version):
    base = os.path.basename(path)
    m = re.fullmatch(r"Wavekeeper-(.+)-(osx-x64|osx-arm64)\.tar\.gz", base)
    if not m:
        raise Fault(f"{base}: not named Wavekeeper-<version>-osx-x64/-osx-arm64.tar.gz")
    if m.group(1) != version:
        raise Fault(f"{base}: version {m.group(1)}, Directory.Build.props says {version}")
    rid = m.group(2)
    cpu = CPU_TYPES[rid]
    top = f"Wavekeeper-{version}-{rid}"
    contents = f"{top}/Wavekeeper.app/Contents"
    with tarfile.open(path, "r:gz") as tar:
        members = {t.name.rstrip("/"): t for t in tar.getmembers()}
        outside = sorted(n for n in members if n != top and not n.startswith(top + "/"))
        if outside:
            raise Fault(f"{base}: entries outside {top}/: {outside[:3]}")

        def read(name):
            member = members.get(name)
            if member is None or not member.isfile():
                raise Fault(f"{base}: {name} is missing")
            return tar.extractfile(member).read()

        try:
            info = plistlib.loads(read(f"{contents}/Info.plist"))
        except plistlib.InvalidFileException as e:
            raise Fault(f"{base}: Info.plist does not parse: {e}")
        except Exception as e:  # expat's errors and the like
            raise Fault(f"{base}: Info.plist does not parse: {e}")
        problems = []
        identifier = info.get("CFBundleIdentifier", "")
        if not re.fullmatch(r"[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+", str(identifier)):
            problems.append(f"CFBundleIdentifier '{identifier}' is not a reverse-DNS name")
        for key in ("CFBundleShortVersionString", "CFBundleVersion"):
            if info.get(key) != version:
                problems.append(f"{key} is '{info.get(key)}', Directory.Build.props says {version}")
        if info.get("CFBundlePackageType") != "APPL":
            problems.append(f"CFBundlePackageType is '{info.get('CFBundlePackageType')}', not APPL")
        if info.get("NSHighResolutionCapable") is not True:
            problems.append("NSHighResolutionCapable is not true (the window would be blurred on Retina screens)")
        minimum = info.get("LSMinimumSystemVersion")
        if not isinstance(minimum, str):
            problems.append("LSMinimumSystemVersion is missing")
        executable = info.get("CFBundleExecutable")
        exe_member = members.get(f"{contents}/MacOS/{executable}") if isinstance(executable, str) else None
        if exe_member is None or not exe_member.isfile():
            problems.append(f"CFBundleExecutable '{executable}' is not a file in Contents/MacOS")
        elif exe_member.mode & 0o111 != 0o111:
            problems.append(f"Contents/MacOS/{executable} is not executable (mode {exe_member.mode:o})")
        icon = info.get("CFBundleIconFile")
        if not isinstance(icon, str):
            problems.append("CFBundleIconFile is missing")
        if problems:
            raise Fault(f"{base}: Info.plist: " + "; ".join(problems))

        icon_name = icon if icon.endswith(".icns") else icon + ".icns"
        sides = check_icns(read(f"{contents}/Resources/{icon_name}"), f"{base}: {icon_name}")

        # Every Mach-O file of the bundle: its CPU, the macOS it asks for, its signature.
        exe_path = f"{contents}/MacOS/{executable}"
        required = {exe_path: MH_EXECUTE, f"{contents}/MacOS/libraylib.dylib": MH_DYLIB}
        highest, signed, unsigned = None, [], []
        for name, member in sorted(members.items()):
            if not member.isfile() or not name.startswith(f"{contents}/MacOS/"):
                continue
            if name not in required and not name.endswith(".dylib") and member.mode & 0o111 == 0:
                continue
            data = read(name)
            if name not in required and data[:4] not in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe"):
                continue
            short = name[len(contents) + 1:]
            filetype, minos, signature = read_macho(data, f"{base}: {short}", cpu)
            if name in required and filetype != required[name]:
                raise Fault(f"{base}: {short} is Mach-O file type {filetype}, not {required[name]}")
            if minos is not None and (highest is None or version_key(minos) > version_key(highest[0])):
                highest = (minos, short)
            if signature is None and name != exe_path and rid == "osx-x64":
                unsigned.append(short)
                continue
            check_signature(data, f"{base}: {short}", signature)
            signed.append(short)
        if highest is not None and version_key(minimum) < version_key(highest[0]):
            raise Fault(f"{base}: LSMinimumSystemVersion {minimum} is below the macOS {highest[0]} "
                        f"that {highest[1]} needs: macOS would start the app and then fail to load it")
        if unsigned:
            print(f"{base}: not signed (macOS x86_64 loads them all the same): {', '.join(unsigned)}")
    return (f"{base}: {identifier} {version}, {cpu[1]}, needs macOS {minimum} (highest of the code: "
            f"{highest[0] if highest else 'none given'}), icon {sides[0]}-{sides[-1]} px, "
            f"{len(signed)} Mach-O files signed and matching")


def main(argv):
    try:
        version = project_version()
    except (Fault, ElementTree.ParseError, OSError) as e:
        print(f"macOS check: {e}")
        return 1
    archives = argv or [os.path.join(REPO, "dist", f"Wavekeeper-{version}-{rid}.tar.gz") for rid in CPU_TYPES]
    failed = 0
    for path in archives:
        try:
            if not os.path.isfile(path):
                raise Fault(f"{path}: no such archive (tools/publish.sh osx-x64 osx-arm64 makes it)")
            print(check_archive(path, version))
        except Fault as e:
            print(f"macOS check failed: {e}")
            failed += 1
        except (tarfile.TarError, OSError, EOFError) as e:
            print(f"macOS check failed: {os.path.basename(path)}: cannot be read: {e}")
            failed += 1
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))

#!/usr/bin/env python3
"""The macOS check must fail, naming the fault, on copies of a real arm64 archive that each carry one fault.

    tools/ci/test_check_macos.py ARM64_ARCHIVE X64_ARCHIVE
"""
import io
import os
import plistlib
import sys
import tarfile
import tempfile
import unittest

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import check_macos  # noqa: E402

ARM64, X64 = sys.argv[1], sys.argv[2]
VERSION = check_macos.project_version()


def read_all(path):
    with tarfile.open(path, "r:gz") as tar:
        return [(m, tar.extractfile(m).read() if m.isfile() else None) for m in tar.getmembers()]


# The copies keep what the check reads besides the runtime's many files, which only make them slow to write.
MEMBERS = [(m, data) for m, data in read_all(ARM64)
           if data is None or not m.name.endswith((".dll", ".dylib", "createdump")) or m.name.endswith("libraylib.dylib")]
X64_MEMBERS = {m.name.split("/", 1)[1]: data for m, data in read_all(X64) if data is not None}


SCRATCH = tempfile.TemporaryDirectory()


def doctored(change):
    """A copy of the arm64 archive with change(name inside its folder, bytes) -> bytes applied to each file."""
    path = os.path.join(tempfile.mkdtemp(dir=SCRATCH.name), os.path.basename(ARM64))
    with tarfile.open(path, "w:gz", compresslevel=1) as out:
        for member, data in MEMBERS:
            if data is None:
                out.addfile(member)
                continue
            data = change(member.name.split("/", 1)[-1], data)
            member.size = len(data)
            out.addfile(member, io.BytesIO(data))
    return path


def with_plist(**keys):
    def change(name, data):
        if name != "Wavekeeper.app/Contents/Info.plist":
            return data
        info = plistlib.loads(data)
        for key, value in keys.items():
            if value is None:
                info.pop(key, None)
            else:
                info[key] = value
        return plistlib.dumps(info)
    return change


def replaced(target, new_data):
    return lambda name, data: new_data(data) if name == target else data


EXE = "Wavekeeper.app/Contents/MacOS/Wavekeeper"
RAYLIB = "Wavekeeper.app/Contents/MacOS/libraylib.dylib"
ICON = "Wavekeeper.app/Contents/Resources/wavekeeper.icns"


class MacArchiveFaults(unittest.TestCase):
    def test_the_real_archive_passes(self):
        self.assertIn("arm64", check_macos.check_archive(ARM64, VERSION))

    def test_each_fault_is_named(self):
        def flip_byte(at):
            return lambda data: data[:at] + bytes([data[at] ^ 0xFF]) + data[at + 1:]
        cases = [
            ("version", with_plist(CFBundleVersion="0.0.1"), "CFBundleVersion is '0.0.1'"),
            ("identifier", with_plist(CFBundleIdentifier="wavekeeper"), "not a reverse-DNS name"),
            ("high resolution", with_plist(NSHighResolutionCapable=False), "NSHighResolutionCapable"),
            ("no minimum", with_plist(LSMinimumSystemVersion=None), "LSMinimumSystemVersion is missing"),
            ("minimum too low", with_plist(LSMinimumSystemVersion="12.0"), "is below the macOS"),
            ("executable name", with_plist(CFBundleExecutable="Wavekeeper2"), "'Wavekeeper2' is not a file"),
            ("x64 library in the arm64 app", replaced(RAYLIB, lambda _: X64_MEMBERS[RAYLIB]), "not arm64"),
            ("executable changed after signing", replaced(EXE, flip_byte(20000)), "does not match its signature"),
            ("signature cut off", replaced(EXE, lambda d: d[:len(d) - 4096]), "code signature"),
            ("icon picture damaged", replaced(ICON, flip_byte(40)), "does not decode"),
            ("icon cut short", replaced(ICON, lambda d: d[:len(d) // 2]), "icns"),
        ]
        for label, change, reason in cases:
            with self.subTest(label):
                with self.assertRaises(check_macos.Fault) as caught:
                    check_macos.check_archive(doctored(change), VERSION)
                self.assertIn(reason, str(caught.exception))


if __name__ == "__main__":
    unittest.main(argv=[sys.argv[0], "-v"])

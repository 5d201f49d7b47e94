#!/usr/bin/env python3
"""Writes aes_vectors.json: AES-128-ECB/PKCS#7 vectors from python's `cryptography`, with the text-key preparation
(pad with spaces to 16 characters, first 16 UTF-8 bytes, optional left shift by position mod 8) written out here on
its own, so the C# codec is checked against an implementation it shares no code with. Run once; the output is kept."""
import base64, json
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes
from cryptography.hazmat.primitives import padding

def prepare(key, shift):
    raw = key.ljust(16).encode("utf-8")[:16]
    return bytes(((b << (i % 8)) & 0xFF) if shift else b for i, b in enumerate(raw))

def encrypt(plain, key):
    padder = padding.PKCS7(128).padder()
    data = padder.update(plain.encode("utf-8")) + padder.finalize()
    enc = Cipher(algorithms.AES(key), modes.ECB()).encryptor()
    return enc.update(data) + enc.finalize()

keys = {
    "short": "abc",
    "exact16": "0123456789abcdef",
    "long": "a-much-longer-key-than-sixteen-characters",
    # 14 bytes of CJK and ASCII, then a 3-byte character cut after its second byte
    "multibyte": "密钥测试ab中文",
}
plains = ["", "hello", "0123456789ABCDEF", "YELLOW SUBMARINEYELLOW SUBMARINE", "你好，世界! Lantern Harbour"]
vectors = []
for name, key in keys.items():
    for shift in (True, False):
        k = prepare(key, shift)
        for p in plains:
            vectors.append({"name": name, "key": key, "shift": shift, "keyHex": k.hex(), "plain": p,
                            "cipher": base64.b64encode(encrypt(p, k)).decode()})
with open("aes_vectors.json", "w", encoding="utf-8") as f:
    json.dump(vectors, f, ensure_ascii=False, indent=1)
    f.write("\n")

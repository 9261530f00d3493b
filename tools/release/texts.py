"""The game's name and desktop texts in every language, read from the string table (assets/Localization.csv)."""
import csv
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
TABLE = os.path.join(ROOT, "assets", "Localization.csv")

APP_ID = "org.keyfall.Keyfall"

# The table's columns as locale names of desktop entries and AppStream (English is the untranslated default).
LOCALES = {
    "English": None, "German": "de", "French": "fr", "Spanish": "es", "Portuguese": "pt", "Russian": "ru",
    "Japanese": "ja", "Korean": "ko", "ChineseSimplified": "zh_CN", "Vietnamese": "vi",
}


def load(keys, table=TABLE):
    """{key: [(locale or None, text), ...]} for the given keys, English first; fails on a missing key or language."""
    with open(table, encoding="utf-8", newline="") as f:
        rows = {row["key"]: row for row in csv.DictReader(f)}
    found = {}
    for key in keys:
        if key not in rows:
            raise SystemExit(f"{table}: no key {key}")
        texts = []
        for language, locale in LOCALES.items():
            text = (rows[key].get(language) or "").strip()
            if not text:
                raise SystemExit(f"{table}: {key} has no {language} text")
            texts.append((locale, text))
        found[key] = texts
    return found

#!/usr/bin/env bash
# Installs what the build, the app and the tests need on a Debian-family machine.
# Elsewhere it says what is missing and stops.
set -euo pipefail

need_pkgs=()
have_cmd() { command -v "$1" >/dev/null 2>&1; }

if ! have_cmd dotnet; then
  echo "deps: the .NET 10 SDK (dotnet) is required; install it from your distribution or Microsoft's packages" >&2
  exit 1
fi

# A Traditional Chinese face (the glyph forms of zh-Hant, not the Japanese ones).
# (grep reads the whole list: with -q it would stop early, fc-list would die of SIGPIPE and pipefail
# would count the font as missing on every run.)
if ! (have_cmd fc-list && fc-list 2>/dev/null | grep -iE "Noto Sans CJK|Noto Sans TC|PingFang TC|JhengHei" >/dev/null); then
  need_pkgs+=(fonts-noto-cjk fontconfig)
fi
# The type scale's medium weight (cell titles, buttons): Debian keeps the Medium face of Noto Sans CJK
# apart from the regular and bold ones.
if have_cmd fc-list && fc-list 2>/dev/null | grep -iE "Noto Sans CJK" >/dev/null \
   && ! fc-list 2>/dev/null | grep -iE "Noto Sans CJK TC.*style=Medium|NotoSansCJK-Medium" >/dev/null \
   && ! fc-list 2>/dev/null | grep -iE "PingFang TC|JhengHei" >/dev/null; then
  need_pkgs+=(fonts-noto-cjk-extra)
fi
# The legibility check reads the pages' screenshots with OCR in Traditional Chinese.
if [ "${BRIMWELL_NEED_OCR:-0}" = 1 ] && ! { have_cmd tesseract && tesseract --list-langs 2>/dev/null | grep -x chi_tra >/dev/null; }; then
  need_pkgs+=(tesseract-ocr tesseract-ocr-chi-tra)
fi
# Window tests run under Xvfb; SDL's x11 driver needs the client libraries.
if [ "${BRIMWELL_NEED_XVFB:-0}" = 1 ] && ! have_cmd Xvfb; then
  need_pkgs+=(xvfb xauth libx11-6 libxext6 libxrandr2 libxcursor1 libxi6 libxss1 libxkbcommon0 libegl1 libgl1)
fi
# Reference audio tools the decoder tests compare against (ffmpeg: a second opinion where mpg123
# departs from the standard); the sentence tests synthesise Mandarin (espeak-ng), mix it with sox and
# encode it with lame.
if [ "${BRIMWELL_NEED_AUDIO_TOOLS:-0}" = 1 ]; then
  for c in mpg123 sox ffmpeg espeak-ng lame; do have_cmd "$c" || need_pkgs+=("$c"); done
fi
# The audio bench and the fixture script: encoders, a speech synthesiser and a second reference decoder.
if [ "${BRIMWELL_NEED_BENCH_TOOLS:-0}" = 1 ]; then
  for c in mpg123 sox lame twolame ffmpeg espeak-ng; do have_cmd "$c" || need_pkgs+=("$c"); done
fi
# The server-load bench drives the content server with wrk (pgbench comes with the PostgreSQL server below).
if [ "${BRIMWELL_NEED_LOAD_TOOLS:-0}" = 1 ] && ! have_cmd wrk; then
  need_pkgs+=(wrk)
fi
# The credential store's Secret Service tests run a private session bus and keyring.
if [ "${BRIMWELL_NEED_XVFB:-0}" = 1 ] && ! (have_cmd dbus-daemon && have_cmd gnome-keyring-daemon); then
  need_pkgs+=(dbus gnome-keyring)
fi
# The accessibility tests start the desktop's accessibility bus on a private session bus and read the app
# through a screen reader's client library (Debian's python3, which the package installs into).
if [ "${BRIMWELL_NEED_XVFB:-0}" = 1 ]; then
  { [ -x /usr/libexec/at-spi-bus-launcher ] || [ -x /usr/lib/at-spi2-core/at-spi-bus-launcher ]; } || need_pkgs+=(at-spi2-core)
  { [ -x /usr/bin/python3 ] && /usr/bin/python3 -c 'import pyatspi' >/dev/null 2>&1; } || need_pkgs+=(python3-pyatspi)
fi
# The content server's tests run on PostgreSQL too: a throwaway cluster made with the server's own initdb and pg_ctl
# (Debian keeps them in /usr/lib/postgresql/N/bin; the package's system service is not used).
if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 && ! { [ -n "${BRIMWELL_PG_BIN:-}" ] && [ -x "$BRIMWELL_PG_BIN/initdb" ]; }; then
  need_pkgs+=(postgresql)
fi
# The mail tests hand the server's mail to a real SMTP server: Debian's aiosmtpd, run by Debian's own python3.
has_aiosmtpd() { [ -x /usr/bin/python3 ] && /usr/bin/python3 -c "import aiosmtpd" >/dev/null 2>&1; }
if [ "${BRIMWELL_NEED_MAIL_TOOLS:-0}" = 1 ] && ! has_aiosmtpd; then
  need_pkgs+=(python3-aiosmtpd)
fi
if ! ldconfig -p 2>/dev/null | grep libfontconfig.so.1 >/dev/null; then
  need_pkgs+=(libfontconfig1)
fi

if [ ${#need_pkgs[@]} -gt 0 ]; then
  if have_cmd apt-get; then
    sudo_cmd=""
    if [ "$(id -u)" != 0 ]; then
      if have_cmd sudo; then sudo_cmd="sudo"; else
        echo "deps: need root or sudo to install: ${need_pkgs[*]}" >&2; exit 1; fi
    fi
    echo "deps: installing ${need_pkgs[*]}" >&2
    $sudo_cmd apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${need_pkgs[@]}" >&2
  else
    echo "deps: not a Debian-family machine; please install: ${need_pkgs[*]}" >&2
    exit 1
  fi
fi

# What was asked for must now be there: a tool that installed but is not on the PATH fails here, by name.
need_cmds=()
[ "${BRIMWELL_NEED_XVFB:-0}" = 1 ] && need_cmds+=(Xvfb dbus-daemon gnome-keyring-daemon)
[ "${BRIMWELL_NEED_AUDIO_TOOLS:-0}" = 1 ] && need_cmds+=(mpg123 sox ffmpeg espeak-ng lame)
[ "${BRIMWELL_NEED_OCR:-0}" = 1 ] && need_cmds+=(tesseract)
[ "${BRIMWELL_NEED_LOAD_TOOLS:-0}" = 1 ] && need_cmds+=(wrk)
missing=()
for c in "${need_cmds[@]}"; do have_cmd "$c" || missing+=("$c"); done
if [ "${BRIMWELL_NEED_XVFB:-0}" = 1 ] && ! /usr/bin/python3 -c 'import pyatspi' >/dev/null 2>&1; then missing+=("pyatspi for /usr/bin/python3"); fi
if [ ${#missing[@]} -gt 0 ]; then
  echo "deps: not on the PATH even after installing: ${missing[*]} (PATH=$PATH)" >&2
  exit 1
fi
if [ "${BRIMWELL_NEED_MAIL_TOOLS:-0}" = 1 ] && ! has_aiosmtpd; then
  echo "deps: /usr/bin/python3 cannot import aiosmtpd even after installing python3-aiosmtpd" >&2
  exit 1
fi

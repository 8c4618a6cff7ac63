#!/usr/bin/env bash
# Makes a locale (such as ar_SA.UTF-8) available to the processes of the culture pass, generating it
# (and installing the locale data with apt) when the machine lacks it. Exit 0 when it can be used;
# otherwise a line says why and the exit is 1, so the pass is skipped rather than run in another culture.
set -uo pipefail
want=${1:?usage: locale.sh NAME.UTF-8}
base=${want%%.*}
have() { locale -a 2>/dev/null | tr '[:upper:]' '[:lower:]' | grep -qx "$(echo "$base.utf8" | tr '[:upper:]' '[:lower:]')"; }
if [ "${DOTNET_SYSTEM_GLOBALIZATION_INVARIANT:-}" = 1 ] || [ "${DOTNET_SYSTEM_GLOBALIZATION_INVARIANT:-}" = true ]; then
  echo "culture pass: skipped, .NET runs in the invariant culture here (DOTNET_SYSTEM_GLOBALIZATION_INVARIANT)"
  exit 1
fi
have && exit 0
if ! command -v localedef >/dev/null 2>&1 || [ ! -d /usr/share/i18n/locales ]; then
  echo "locale: installing the locale data (apt-get install locales)"
  { DEBIAN_FRONTEND=noninteractive apt-get install -y -qq locales >/dev/null 2>&1 \
      || { apt-get update -qq >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq locales >/dev/null 2>&1; }; } \
    || { echo "culture pass: skipped, the locale data could not be installed"; exit 1; }
fi
localedef -i "$base" -f UTF-8 "$want" >/dev/null 2>&1 || { echo "culture pass: skipped, $want could not be generated (localedef)"; exit 1; }
have || { echo "culture pass: skipped, $want is still not listed by locale -a"; exit 1; }
echo "locale: generated $want"
exit 0

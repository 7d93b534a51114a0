#!/bin/sh
# The service's launcher. Its options come from, in rising precedence: /etc/pellamoor/service.conf
# (or the file in PELLAMOOR_SERVICE_CONFIG), the environment (PELLAMOOR_* variables, as the systemd
# units set them), and the command line. The file's lines are VARIABLE=value; only PELLAMOOR_
# variables are taken, and one already set in the environment is kept.
here=$(dirname "$(readlink -f "$0")")
config=${PELLAMOOR_SERVICE_CONFIG:-/etc/pellamoor/service.conf}
if [ -r "$config" ]; then
  while IFS= read -r line || [ -n "$line" ]; do
    case $line in
      PELLAMOOR_*=*)
        name=${line%%=*}
        case $name in *[!A-Z0-9_]*) continue ;; esac
        eval "set_already=\${$name+x}"
        # shellcheck disable=SC2154
        [ -n "$set_already" ] || export "$name=${line#*=}"
        ;;
    esac
  done <"$config"
fi
# The service takes every PELLAMOOR_ variable as an option: this one is the launcher's own.
unset PELLAMOOR_SERVICE_CONFIG
for dir in "$here/../lib/pellamoor" "$here/../lib/pellamoor/service"; do
  if [ -x "$dir/Pellamoor.LocalService" ]; then
    exec "$dir/Pellamoor.LocalService" "$@"
  fi
done
echo "pellamoor-service: the service program is not installed beside $here" >&2
exit 1

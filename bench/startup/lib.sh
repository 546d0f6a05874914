# Shared by the measured scripts of bench/startup (sourced, not run).

# Builds the bare window and publishes the game the way ./run.sh does.
build_programs() {
  dotnet build bench/startup -c Release -nologo -v quiet >/dev/null
  dotnet publish src/Game -c Release --use-current-runtime --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o out/game -nologo -v quiet >/dev/null
}

bare_window=(dotnet bench/startup/bin/Release/net10.0/BareWindow.dll)

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

# Runs a command without a network (a private network namespace) where that can be made, so that a game server
# on this machine's default port does not change what is measured; elsewhere it runs as it is.
isolated() {
  if unshare -n true 2>/dev/null; then
    unshare -n sh -c 'ip link set lo up 2>/dev/null; exec "$@"' sh "$@"
  else
    "$@"
  fi
}

# The probes' shared steps, sourced from the repository's root: the game built and copied, and the process of a
# copy that runs.

# copy_game FOLDER: builds the game and copies it to FOLDER/game. The probes run the copy, so a build meanwhile
# can't change it under the running program. Fails (copying nothing) when the build does.
copy_game() {
  dotnet build src/Tonvale.Desktop -c Release >/dev/null || return 1
  cp -r src/Tonvale.Desktop/bin/Release/net10.0 "$1/game"
}

# game_pid FOLDER: prints the pid of the game running from FOLDER/game, once it is there (waiting up to 10 s;
# nothing when it never comes).
game_pid() {
  local pid=""
  for _ in $(seq 1 100); do
    pid=$(pgrep -f -n "^dotnet $1/game/tonvale.dll" || true)
    [ -n "$pid" ] && break
    sleep 0.1
  done
  echo "$pid"
}

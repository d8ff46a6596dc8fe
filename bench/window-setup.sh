# Sourced by the window scripts in bench/: checks for Xvfb, builds the game, and sets it up to
# play offline at once (no backend runs here; the game is pointed at a closed port).
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "error: xvfb-run is missing (sudo apt-get install xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)" >&2
  exit 1
fi
dotnet build app/App.csproj -c Release -nologo -clp:"ErrorsOnly;NoSummary" -v:q
export RAILSHOOTER_NO_BACKEND=1
export RAILSHOOTER_LocalBackendUrl="http://127.0.0.1:9"

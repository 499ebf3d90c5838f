# Sourced by .ci/run: starts the sound server the device tests use.
# PostgreSQL is started by the backend tests' own fixture (a throwaway cluster).
if [ -x .ci/pulse.sh ]; then source .ci/pulse.sh; fi

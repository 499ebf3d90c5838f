# Sourced by .ci/services.sh: a private PulseAudio with two null sinks for the voice device test.
#   "virtmic"  what is played into it is what the microphone hears (source "mic", its remapped monitor)
#   "speaker"  the default output; its monitor records what was played
# Exports PULSE_SERVER and VELLIO_PULSE_* for the test. Safe to source again: a running server is reused.
VELLIO_PULSE_DIR="${VELLIO_PULSE_DIR:-/tmp/vellio-pulse}"
export PULSE_SERVER="unix:$VELLIO_PULSE_DIR/native"
export VELLIO_PULSE_MIC_SINK=virtmic VELLIO_PULSE_MIC_SOURCE=mic VELLIO_PULSE_SPEAKER_SINK=speaker
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  mkdir -p "$VELLIO_PULSE_DIR"
  cat > "$VELLIO_PULSE_DIR/default.pa" <<PA
load-module module-native-protocol-unix socket=$VELLIO_PULSE_DIR/native auth-anonymous=1
load-module module-null-sink sink_name=virtmic rate=48000 channels=1 sink_properties=device.description=VellioMic
load-module module-null-sink sink_name=speaker rate=48000 channels=2 sink_properties=device.description=VellioSpeaker
load-module module-remap-source master=virtmic.monitor source_name=mic source_properties=device.description=VellioMicIn
set-default-source mic
set-default-sink speaker
PA
  HOME="$VELLIO_PULSE_DIR" XDG_RUNTIME_DIR="$VELLIO_PULSE_DIR" pulseaudio -n -F "$VELLIO_PULSE_DIR/default.pa" \
    --daemonize=yes --exit-idle-time=-1 --log-target=file:"$VELLIO_PULSE_DIR/log" >/dev/null 2>&1 || true
  for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl info >/dev/null 2>&1 || echo "pulse.sh: PulseAudio did not start; see $VELLIO_PULSE_DIR/log" >&2
fi

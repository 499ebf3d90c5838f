# Sourced by .ci/services.sh: a private PulseAudio for the voice device test.
#   sink "virtmic"    what is played into it is what the microphone hears (source "mic", its remapped monitor)
#   sink "speaker"    the default output, for everything else that plays sound
#   sink "voicetest"  the voice test's own speaker; its monitor records only what that test played
# Exports PULSE_SERVER and VELLIO_PULSE_*. Safe to source again: a running server is reused and
# only what is missing is added.
VELLIO_PULSE_DIR="${VELLIO_PULSE_DIR:-/tmp/vellio-pulse}"
export PULSE_SERVER="unix:$VELLIO_PULSE_DIR/native"
export VELLIO_PULSE_MIC_SINK=virtmic VELLIO_PULSE_MIC_SOURCE=mic VELLIO_PULSE_TEST_SINK=voicetest
export VELLIO_PULSE_TEST_DEVICE=VellioVoiceTest
if command -v pulseaudio >/dev/null 2>&1; then
  if ! pactl info >/dev/null 2>&1; then
    mkdir -p "$VELLIO_PULSE_DIR"
    printf 'load-module module-native-protocol-unix socket=%s auth-anonymous=1\n' "$VELLIO_PULSE_DIR/native" > "$VELLIO_PULSE_DIR/default.pa"
    HOME="$VELLIO_PULSE_DIR" XDG_RUNTIME_DIR="$VELLIO_PULSE_DIR" pulseaudio -n -F "$VELLIO_PULSE_DIR/default.pa" \
      --daemonize=yes --exit-idle-time=-1 --log-target=file:"$VELLIO_PULSE_DIR/log" >/dev/null 2>&1 || true
    for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  fi
  if pactl info >/dev/null 2>&1; then
    # sourced under `set -e`: nothing here may end the caller's script
    _vp_sinks="$(pactl list short sinks 2>/dev/null || true)"
    _vp_sources="$(pactl list short sources 2>/dev/null || true)"
    # `pactl list short` is tab-separated: the name stands between two tabs
    _vp_has() { local t=$'\t'; [[ "$1" == *"$t$2$t"* ]]; }
    _vp_has "$_vp_sinks" virtmic || pactl load-module module-null-sink sink_name=virtmic rate=48000 channels=1 sink_properties=device.description=VellioMic >/dev/null || true
    _vp_has "$_vp_sinks" speaker || pactl load-module module-null-sink sink_name=speaker rate=48000 channels=2 sink_properties=device.description=VellioSpeaker >/dev/null || true
    _vp_has "$_vp_sinks" voicetest || pactl load-module module-null-sink sink_name=voicetest rate=48000 channels=1 sink_properties=device.description=VellioVoiceTest >/dev/null || true
    _vp_has "$_vp_sources" mic || pactl load-module module-remap-source master=virtmic.monitor source_name=mic source_properties=device.description=VellioMicIn >/dev/null || true
    pactl set-default-source mic || true
    pactl set-default-sink speaker || true
    unset -f _vp_has
    unset _vp_sinks _vp_sources
  else
    echo "pulse.sh: PulseAudio did not start; see $VELLIO_PULSE_DIR/log" >&2
  fi
fi

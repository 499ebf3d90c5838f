using Vellio.Engine;

namespace Localization;

/// <summary>A component that shows something in the language in force, now and after every change of it while enabled.</summary>
public abstract class LanguageFollower : Component
{
    private bool mListening;

    /// <summary>Shows the content in the language in force again.</summary>
    public abstract void OnLocalize();

    protected override void OnEnable()
    {
        if (!mListening)
        {
            Languages.Changed += OnLocalize;
            mListening = true;
        }
        // The language may have changed while the object was inactive.
        OnLocalize();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!mListening) return;
        Languages.Changed -= OnLocalize;
        mListening = false;
    }
}

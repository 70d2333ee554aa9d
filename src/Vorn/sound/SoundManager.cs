/*
 * Plays effects through one audio source each, subject to a mute flag kept in the preferences.
 * Awake loads the flag, so it must run before Start, which plays the opening sound and hooks up
 * the button. Callers use the named methods, which do nothing while muted or when their source is
 * null.
 */
using Vorn.Platform;

namespace Vorn.Sound;

/// <summary>The ten sound effects and the mute switch, remembered under "AudioOn".</summary>
public sealed class SoundManager : Component, IUpdate
{
    /// <summary>The preference that remembers the mute switch.</summary>
    public const string PrefKey = "AudioOn";

    private bool audioOn = true;
    public AudioSource? PlayerCardSource;
    public AudioSource? BellSource;
    public AudioSource? FoldSource;
    public AudioSource? BombSource;
    public AudioSource? LoseSource;
    public AudioSource? StartSource;
    public AudioSource? NewScoreLabelSource;
    public AudioSource? ApplauseSource;
    public AudioSource? FlashSource;
    public AudioSource? SkullSource;
    public Button? AudioBtn;
    public Sprite? AudioOnSp;
    public Sprite? AudioOffSp;

    public bool AudioOn => audioOn;

    public override void Awake()
    {
        if (Prefs.HasKey(PrefKey))
        {
            // Any stored value other than 0 counts as on.
            audioOn = Prefs.GetInt(PrefKey) != 0;
        }
        else
        {
            Prefs.SetInt(PrefKey, 1);
            audioOn = true;
        }
    }

    public override void Start()
    {
        if (audioOn)
        {
            StartSound();
        }

        AudioBtn?.OnClick.AddListener(SwitchAudio);
    }

    public void Update()
    {
        if (AudioBtn is not null)
        {
            // Set on each update from the flag, so the picture follows it without SwitchAudio
            // touching the button.
            AudioBtn.Sprite = audioOn ? AudioOnSp : AudioOffSp;
        }
    }

    public void SwitchAudio()
    {
        // The new state is stored before the flip, hence the inverted values: on writes 0, off
        // writes 1.
        Prefs.SetInt(PrefKey, audioOn ? 0 : 1);
        audioOn = !audioOn;
        // Played after the flip, so switching on is heard and switching off is silent.
        PlayerCardAudio();
    }

    private void PlaySource(AudioSource? source)
    {
        // The flag is checked only when a sound begins.
        if (audioOn)
        {
            source?.Play();
        }
    }

    public void PlayerCardAudio() => PlaySource(PlayerCardSource);

    public void BellAudio() => PlaySource(BellSource);

    /// <summary>The fold sound does not start over while it still plays.</summary>
    public void FoldSound()
    {
        if (audioOn && FoldSource is not null && !FoldSource.IsPlaying)
        {
            FoldSource.Play();
        }
    }

    public void BombSound() => PlaySource(BombSource);

    public void LoseSound() => PlaySource(LoseSource);

    public void StartSound() => PlaySource(StartSource);

    public void NewScoreLabelSound() => PlaySource(NewScoreLabelSource);

    public void ApplauseSound() => PlaySource(ApplauseSource);

    public void FlashSound() => PlaySource(FlashSource);

    public void SkullSound() => PlaySource(SkullSource);
}

using Vorn.Platform;

namespace Vorn.Sound;

/// <summary>The ten sound effects and the mute switch, remembered under "AudioOn".</summary>
public sealed class SoundManager : Component, IUpdate
{
    /// <summary>The preference that remembers the mute switch.</summary>
    public const string PrefKey = "AudioOn";

    private bool audioOn = true;
    public AudioSource? playerCardAudio;
    public AudioSource? bellAudio;
    public AudioSource? foldSound;
    public AudioSource? bombSound;
    public AudioSource? loseSound;
    public AudioSource? startSound;
    public AudioSource? newScoreLabelSound;
    public AudioSource? applauseSound;
    public AudioSource? flashSound;
    public AudioSource? skullSound;
    public Button? audioBtn;
    public Sprite? audioOnSp;
    public Sprite? audioOffSp;

    public bool AudioOn => audioOn;

    public override void Awake()
    {
        if (Prefs.HasKey(PrefKey))
        {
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

        audioBtn?.OnClick.AddListener(SwitchAudio);
    }

    public void Update()
    {
        if (audioBtn is not null)
        {
            audioBtn.Sprite = audioOn ? audioOnSp : audioOffSp;
        }
    }

    public void SwitchAudio()
    {
        Prefs.SetInt(PrefKey, audioOn ? 0 : 1);
        audioOn = !audioOn;
        PlayerCardAudio();
    }

    private void PlaySource(AudioSource? source)
    {
        if (audioOn)
        {
            source?.Play();
        }
    }

    public void PlayerCardAudio() => PlaySource(playerCardAudio);

    public void BellAudio() => PlaySource(bellAudio);

    /// <summary>The fold sound does not start over while it still plays.</summary>
    public void FoldSound()
    {
        if (audioOn && foldSound is not null && !foldSound.IsPlaying)
        {
            foldSound.Play();
        }
    }

    public void BombSound() => PlaySource(bombSound);

    public void LoseSound() => PlaySource(loseSound);

    public void StartSound() => PlaySource(startSound);

    public void NewScoreLabelSound() => PlaySource(newScoreLabelSound);

    public void ApplauseSound() => PlaySource(applauseSound);

    public void FlashSound() => PlaySource(flashSound);

    public void SkullSound() => PlaySource(skullSound);
}

using Vorn.Platform;

namespace Vorn;

/// <summary>The play button over the board: play before a game, continue while one is paused, hidden during play.</summary>
public sealed class PlayButton : Component, IUpdate
{
    public Button? playBtn;
    public Sprite? playSprite;
    public Sprite? continueSprite;

    public override void Start() => playBtn?.onClick.AddListener(OnPlay);

    public void Update()
    {
        if (playBtn is null)
        {
            return;
        }

        playBtn.sprite = GameManager.GAMESTART ? continueSprite : playSprite;
        var show = !GameManager.GAMESTART || GameManager.GAMEPAUSED;
        if (playBtn.gameObject.activeSelf != show)
        {
            playBtn.gameObject.SetActive(show);
        }
    }

    private void OnPlay()
    {
        SoundManager.Current?.PlayerCardAudio();
        GameManager.Current?.PlayOrContinueGame();
    }
}

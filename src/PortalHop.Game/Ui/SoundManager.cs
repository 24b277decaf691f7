using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Ui;

/// <summary>The scene's named sound sources, kept in one place for whoever needs to play them.</summary>
public class SoundManager : Behaviour
{
    [SceneField] public AudioSource? rightTouch;
    [SceneField] public AudioSource? wrongTouch;
    [SceneField] public AudioSource? backgroundMusic;
    [SceneField] public AudioSource? fireCracker;
    [SceneField] public AudioSource? clap;
    [SceneField] public AudioSource? backgroundMusicAtStart;
    [SceneField] public AudioSource? clickSound;
}

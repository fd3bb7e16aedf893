using MarbleMischief.Art;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Presentation;

/// <summary>
/// The scene's one collection of clips: whoever makes a sound finds this by type and takes the
/// clip from it. When it is created it starts the scene's ambience on its own audio source,
/// except on the phone's playing screen, where the phone's speaker is kept for the hand, and
/// starts it again each time it ends, so a scene never falls silent between its sounds.
/// </summary>
public sealed class AudioManager : Component, ISoundBank
{
    public const string PhoneScreenScene = "Mobile Interface";

    public AudioClip? ambience;
    public AudioClip? playerJump;
    public AudioClip? pushHit;
    public AudioClip? wallHit;
    public AudioClip? triggerBlink;
    public AudioClip? pickupMarble;
    public AudioClip? characterFall;
    public AudioClip? triggerEarthquake;
    public AudioClip? triggerBomb;
    public AudioClip? triggerDaze;
    public AudioClip? triggerAmplifier;
    public AudioClip? triggerBlock;
    public AudioClip? triggerSwap;
    public AudioClip? triggerRollerskates;
    public AudioClip? playerReady;
    public AudioClip? newMarbles;
    public AudioClip? selectMarble;
    public AudioClip? marblesReady;
    public AudioClip? pressGo;
    public AudioClip? marbleCounted;

    /// <summary>How long before the ambience ends its next play begins: its fade out meets the next one's fade in.</summary>
    public float ambienceOverlap;

    /// <summary>Fills every clip from the game's synthesized set.</summary>
    public AudioManager Use(GameSounds sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        ambience = sounds.Ambience;
        playerJump = sounds.PlayerJump;
        pushHit = sounds.PushHit;
        wallHit = sounds.WallHit;
        triggerBlink = sounds.TriggerBlink;
        pickupMarble = sounds.PickupMarble;
        characterFall = sounds.CharacterFall;
        triggerEarthquake = sounds.TriggerEarthquake;
        triggerBomb = sounds.TriggerBomb;
        triggerDaze = sounds.TriggerDaze;
        triggerAmplifier = sounds.TriggerAmplifier;
        triggerBlock = sounds.TriggerBlock;
        triggerSwap = sounds.TriggerSwap;
        triggerRollerskates = sounds.TriggerRollerskates;
        playerReady = sounds.PlayerReady;
        newMarbles = sounds.NewMarbles;
        selectMarble = sounds.SelectMarble;
        marblesReady = sounds.MarblesReady;
        pressGo = sounds.PressGo;
        marbleCounted = sounds.MarbleCounted;
        ambienceOverlap = (float)GameSounds.AmbienceFadeSeconds;
        return this;
    }

    public AudioClip? GetClip(GameSound sound) => sound switch
    {
        GameSound.PlayerJump => playerJump,
        GameSound.WallHit => wallHit,
        GameSound.PushHit => pushHit,
        GameSound.TriggerBlink => triggerBlink,
        GameSound.CharacterFall => characterFall,
        GameSound.PickupMarble => pickupMarble,
        GameSound.PlayerReady => playerReady,
        GameSound.TriggerEarthquake => triggerEarthquake,
        GameSound.TriggerBomb => triggerBomb,
        GameSound.TriggerDaze => triggerDaze,
        GameSound.TriggerAmplifier => triggerAmplifier,
        GameSound.TriggerBlock => triggerBlock,
        GameSound.TriggerSwap => triggerSwap,
        GameSound.TriggerRollerskates => triggerRollerskates,
        GameSound.NewMarbles => newMarbles,
        GameSound.SelectMarble => selectMarble,
        GameSound.MarblesReady => marblesReady,
        GameSound.PressGo => pressGo,
        GameSound.MarbleCounted => marbleCounted,
        _ => null,
    };

    protected override void Awake()
    {
        if (Scene.Name == PhoneScreenScene) return;
        if (GameObject.GetComponent<AudioSource>() is not { } source || ambience is null) return;
        source.PlayOneShot(ambience);
        StartSequence(KeepAmbience(source, ambience));
    }

    private IEnumerator<Wait> KeepAmbience(AudioSource source, AudioClip clip)
    {
        // A clip too short to overlap is simply played end to end.
        var length = (float)clip.LengthSeconds;
        var gap = length > 2 * ambienceOverlap ? length - ambienceOverlap : length;
        if (gap <= 0) yield break;
        while (true)
        {
            yield return Wait.Seconds(gap);
            source.PlayOneShot(clip);
        }
    }
}

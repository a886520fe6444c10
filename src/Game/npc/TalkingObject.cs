using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>The voice of an NPC: phrases by kind, each spoken with its chance and followed by a silence.</summary>
public sealed class TalkingObject : Behaviour
{
    public enum PhraseType
    {
        Greeting = 0,
        Alarm = 1,
        RunOut = 2,
        Attack = 3,
    }

    public sealed class Phrase
    {
        public PhraseType Type;
        public AudioClip[] Clips = [];

        /// <summary>Chance (0..1) that an attempt is heard.</summary>
        public float ChanceToProc = 1f;
    }

    /// <summary>A spoken phrase keeps the NPC silent for this many times its length.</summary>
    public const float SuccessfulPhraseCooldownCounter = 2f;

    public Phrase[] Phrases = [];

    private float nextAvaibleTalkTime;
    private AudioSource? audioSource;
    private BaseNPC? parentNPC;

    /// <summary>Game time before which the NPC says nothing.</summary>
    public float NextAvaibleTalkTime => nextAvaibleTalkTime;

    /// <summary>Only an NPC going quietly about its business greets.</summary>
    public bool IsGreetingAvaible
    {
        get
        {
            parentNPC ??= GetComponentInParent<BaseNPC>();
            return parentNPC is not null && parentNPC.CurrentControllerType == BaseNPC.NPCControllerType.Simple;
        }
    }

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    /// <summary>
    /// One of the clips of the first phrase of <paramref name="type"/>, heard with the phrase's chance; an attempt
    /// that is not heard still blocks the voice for one clip length.
    /// </summary>
    public void TalkPhraseOfType(PhraseType type)
    {
        if (Time.Elapsed < nextAvaibleTalkTime)
        {
            return;
        }
        Phrase? phrase = null;
        foreach (var p in Phrases)
        {
            if (p.Type == type)
            {
                phrase = p;
                break;
            }
        }
        if (phrase is null || phrase.Clips.Length == 0)
        {
            return;
        }
        var clip = phrase.Clips[Engine.Random.Range(0, phrase.Clips.Length)];
        if (clip is null)
        {
            return;
        }
        float wait = clip.Length;
        if (Engine.Random.Value <= phrase.ChanceToProc)
        {
            audioSource?.PlayOneShot(clip);
            wait *= SuccessfulPhraseCooldownCounter;
        }
        nextAvaibleTalkTime = Time.Elapsed + wait;
    }
}

namespace Ostrevo.Practice.Rules;

/// <summary>Hooks to watch a game the runner plays; every method does nothing unless overridden.</summary>
public abstract class PracticeObserver
{
    public virtual void OnRoundDealt(PracticeGame game) { }
    public virtual void OnBid(PracticeGame game, int seat) { }
    /// <summary>Called before the card is played, while the trick and hand are as the chooser saw them.</summary>
    public virtual void OnBeforePlay(PracticeGame game, int seat, CARD card) { }
    public virtual void OnTrickCollected(PracticeGame game, TrickCollected trick) { }
    public virtual void OnRoundScored(PracticeGame game) { }
}

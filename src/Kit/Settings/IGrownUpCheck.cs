namespace Vanteo.Settings;

/// <summary>
/// Stands between a child and a step it should not take alone, such as signing the account out (which forgets
/// the stored password). A game with a parental gate puts one in the world's services; without one the step
/// runs at once.
/// </summary>
public interface IGrownUpCheck
{
    /// <summary>Runs <paramref name="proceed"/> once a grown-up has confirmed; never, if nobody does.</summary>
    void Ask(Action proceed);
}

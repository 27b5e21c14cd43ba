namespace Engine;

/// <summary>
/// A component whose set-up can run in steps over frames once it exists (a page made behind a curtain runs them one
/// a frame). Whatever it sets up in steps is finished at once where it is needed before the steps have run.
/// </summary>
public interface IStagedSetUp
{
    /// <summary>Runs one step of a frame's size; true when nothing is left to set up.</summary>
    bool SetUpStep();
}

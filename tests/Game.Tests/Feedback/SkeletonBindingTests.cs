using Engine;
using Game.Tests.Views;
using Presentation;

namespace Game.Tests.Feedback;

[Collection("Views")]
public sealed class SkeletonBindingTests : IDisposable
{
    public void Dispose()
    {
        EffectSkeletons.ResetForTests();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A code-built skeleton asked for before the bundles are read is handed out unbound and not kept: once its atlas
    /// has loaded, the next use binds it (it would otherwise draw nothing for the rest of the process).
    /// </summary>
    [Fact]
    public void A_skeleton_asked_for_before_its_atlas_loads_is_bound_at_its_next_use_after()
    {
        EffectSkeletons.ResetForTests();
        global::Bundle.BundleManager.ResetForTests();
        global::Res.ResManager.ResetForTests();
        Assert.Null(EffectSkeletons.Combo.atlas);

        using var kit = new ViewFixture();
        var bound = EffectSkeletons.Combo;
        Assert.NotNull(bound.atlas);
        Assert.Same(bound, EffectSkeletons.Combo);
    }
}

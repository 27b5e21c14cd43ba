using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 0 bound nodes.</summary>
public sealed class BlankFragment : BaseUI
{
    public override void Create()
    {
        base.Create();
    }
}

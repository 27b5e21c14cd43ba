namespace Engine;

/// <summary>
/// A picture a slot can show: a region (sprite) of the skeleton's atlas placed on the slot's bone, centred at
/// (<see cref="x"/>, <see cref="y"/>) in the bone's space, turned by <see cref="rotation"/> degrees and sized
/// <see cref="width"/> x <see cref="height"/> skeleton units times its scale. A width or height of 0 or less takes the
/// sprite's own size (its pixels times 100 over its pixels per unit).
/// </summary>
public sealed class RegionAttachment
{
    public string name { get; }
    /// <summary>Name of the atlas sprite it shows.</summary>
    public string region;
    public float x, y, rotation, scaleX = 1f, scaleY = 1f, width, height;
    public Color color = Color.white;

    internal Sprite? _sprite;
    internal SpriteAtlas? _spriteAtlas;

    internal RegionAttachment(string name, string region) { this.name = name; this.region = region; }
}

public sealed partial class SkeletonData
{
    private readonly Dictionary<(int slot, string name), RegionAttachment> _regions = new();

    /// <summary>The atlas whose sprites the slots show; a slot's sprite name is a region attachment or a sprite of it.</summary>
    public SpriteAtlas? atlas;

    /// <summary>Adds (or replaces) the region attachment a slot shows under <paramref name="attachmentName"/>.</summary>
    public RegionAttachment AddRegion(string slotName, string attachmentName, string? region = null, float x = 0f, float y = 0f,
        float rotation = 0f, float width = 0f, float height = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(attachmentName);
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"No slot \"{slotName}\" in {name}");
        var r = new RegionAttachment(attachmentName, region ?? attachmentName)
        {
            x = x, y = y, rotation = rotation, width = width, height = height, scaleX = scaleX, scaleY = scaleY,
        };
        _regions[(slot.index, attachmentName)] = r;
        return r;
    }

    /// <summary>The region attachment of a slot by name; null when none was added (the slot then shows the atlas sprite of that name).</summary>
    public RegionAttachment? FindRegion(int slotIndex, string attachmentName) =>
        _regions.GetValueOrDefault((slotIndex, attachmentName));

    /// <summary>Number of region attachments added.</summary>
    public int regionCount => _regions.Count;
}

namespace Store;

/// <summary>Tutorial progress.</summary>
public class GuideDataStore : IStoreData
{
    public List<GuideElementData> ElementData = new();
    public TraditionalGuideStore TraditionalGuideStore = new();

    /// <summary>Keeps every guide element and its id, but marks it unfinished at step 0.</summary>
    public void Reset()
    {
        ElementData ??= new List<GuideElementData>();
        foreach (var element in ElementData)
        {
            if (element == null) continue;
            element.Finished = false;
            element.Info = 0;
        }
        TraditionalGuideStore ??= new TraditionalGuideStore();
        TraditionalGuideStore.Reset();
    }
}

public class GuideElementData
{
    public int Id;
    public bool Finished;
    public int Info;
}

/// <summary>Flags of the extra classic tutorial.</summary>
public class TraditionalGuideStore
{
    public bool PopupHasChecked;
    public bool RedPointNotAllowed;

    public void Reset()
    {
        PopupHasChecked = false;
        RedPointNotAllowed = false;
    }
}

/*
 * Keeps the central list of configuration tables and answers whether each one holds data. Init
 * hands ConfigLoader a name and a Create method per table; the rows live in the static Data
 * property of each record class, and the queries here read that property directly. AllLoaded rests
 * on MissingTables, which puts each name in TableNames through IsLoaded. A new table has to be
 * entered in TableNames, Init, IsLoaded, RowCount and ResetTables, since none of these is derived
 * from another. After ResetAll the registrations are gone until Init runs again.
 */
namespace Config;

/// <summary>Ties every container table name to the record class that reads it.</summary>
public static class Configs
{
    /// <summary>The 27 container table names, in registration order.</summary>
    public static readonly string[] TableNames =
    [
        ConfBlockCollection.TableName,
        ConfBlockEntity.TableName,
        ConfBlockMemoryBlock.TableName,
        ConfBlockMemoryGroup.TableName,
        ConfBlockMemoryLevel.TableName,
        ConfBlockShape.TableName,
        ConfConstants.TableName,
        ConfDogAnim.TableName,
        ConfDogAnimGroup.TableName,
        ConfDogMotion.TableName,
        ConfDogMotionGamePage.TableName,
        ConfDogMotionGuidePage.TableName,
        ConfDogMotionHomePage.TableName,
        ConfDogName.TableName,
        ConfExperiences.TableName,
        ConfHatTrick.TableName,
        ConfLevelRules.TableName,
        ConfLevelRules105.TableName,
        ConfMusic.TableName,
        ConfPushRules.TableName,
        ConfRateRules.TableName,
        ConfRateRules105.TableName,
        ConfRoundAlgorithm.TableName,
        ConfRoundAlgorithm105.TableName,
        ConfRoundExperie.TableName,
        ConfSound.TableName,
        ConfTrekDifficult.TableName
    ];

    /// <summary>Registers the 27 tables with <see cref="ConfigLoader.Add"/>.</summary>
    public static void Init()
    {
        // Create is passed as a delegate and is not called on these lines. A name paired with
        // another class's Create would still compile, and that table's records would then be read
        // with the wrong field order, so keep both halves of a line on the same class.
        ConfigLoader.Add(ConfBlockCollection.TableName, ConfBlockCollection.Create);
        ConfigLoader.Add(ConfBlockEntity.TableName, ConfBlockEntity.Create);
        ConfigLoader.Add(ConfBlockMemoryBlock.TableName, ConfBlockMemoryBlock.Create);
        ConfigLoader.Add(ConfBlockMemoryGroup.TableName, ConfBlockMemoryGroup.Create);
        ConfigLoader.Add(ConfBlockMemoryLevel.TableName, ConfBlockMemoryLevel.Create);
        ConfigLoader.Add(ConfBlockShape.TableName, ConfBlockShape.Create);
        ConfigLoader.Add(ConfConstants.TableName, ConfConstants.Create);
        ConfigLoader.Add(ConfDogAnim.TableName, ConfDogAnim.Create);
        ConfigLoader.Add(ConfDogAnimGroup.TableName, ConfDogAnimGroup.Create);
        ConfigLoader.Add(ConfDogMotion.TableName, ConfDogMotion.Create);
        ConfigLoader.Add(ConfDogMotionGamePage.TableName, ConfDogMotionGamePage.Create);
        ConfigLoader.Add(ConfDogMotionGuidePage.TableName, ConfDogMotionGuidePage.Create);
        ConfigLoader.Add(ConfDogMotionHomePage.TableName, ConfDogMotionHomePage.Create);
        ConfigLoader.Add(ConfDogName.TableName, ConfDogName.Create);
        ConfigLoader.Add(ConfExperiences.TableName, ConfExperiences.Create);
        ConfigLoader.Add(ConfHatTrick.TableName, ConfHatTrick.Create);
        ConfigLoader.Add(ConfLevelRules.TableName, ConfLevelRules.Create);
        // The tables whose class name ends in 105 are registered beside their plain namesakes, not
        // in place of them. Each has its own record class and Data, so both can be loaded at the
        // same time, and AllLoaded requires both.
        ConfigLoader.Add(ConfLevelRules105.TableName, ConfLevelRules105.Create);
        ConfigLoader.Add(ConfMusic.TableName, ConfMusic.Create);
        ConfigLoader.Add(ConfPushRules.TableName, ConfPushRules.Create);
        ConfigLoader.Add(ConfRateRules.TableName, ConfRateRules.Create);
        ConfigLoader.Add(ConfRateRules105.TableName, ConfRateRules105.Create);
        ConfigLoader.Add(ConfRoundAlgorithm.TableName, ConfRoundAlgorithm.Create);
        ConfigLoader.Add(ConfRoundAlgorithm105.TableName, ConfRoundAlgorithm105.Create);
        ConfigLoader.Add(ConfRoundExperie.TableName, ConfRoundExperie.Create);
        ConfigLoader.Add(ConfSound.TableName, ConfSound.Create);
        ConfigLoader.Add(ConfTrekDifficult.TableName, ConfTrekDifficult.Create);
    }

    /// <summary>True when every one of the 27 tables was loaded.</summary>
    public static bool AllLoaded() => MissingTables().Count == 0;

    /// <summary>The names of the tables that the last load did not supply.</summary>
    public static List<string> MissingTables()
    {
        // Built anew on each call and filled in TableNames order, so the caller may change the
        // result. If only "constants" and "doganim" have no Data, the list holds those two names
        // in that order and AllLoaded gives false; if nothing is missing it is empty, not null.
        var missing = new List<string>();
        foreach (string name in TableNames)
        {
            // A name added to TableNames but not to the IsLoaded switch falls into its default
            // arm, so it would be reported missing after every load and AllLoaded could not become
            // true.
            if (!IsLoaded(name)) missing.Add(name);
        }
        return missing;
    }

    /// <summary>
    /// True once the table's Data is set, whatever its row count: a table created empty counts as
    /// loaded here and gives 0 from RowCount, where an unset one gives -1. Names are compared
    /// exactly, case included, so "Constants" gives false, as do null and unknown names. The case
    /// labels need TableName to stay a compile-time constant, and two tables sharing one name would
    /// not compile.
    /// </summary>
    public static bool IsLoaded(string name) => name switch
    {
        ConfBlockCollection.TableName => ConfBlockCollection.Data != null,
        ConfBlockEntity.TableName => ConfBlockEntity.Data != null,
        ConfBlockMemoryBlock.TableName => ConfBlockMemoryBlock.Data != null,
        ConfBlockMemoryGroup.TableName => ConfBlockMemoryGroup.Data != null,
        ConfBlockMemoryLevel.TableName => ConfBlockMemoryLevel.Data != null,
        ConfBlockShape.TableName => ConfBlockShape.Data != null,
        ConfConstants.TableName => ConfConstants.Data != null,
        ConfDogAnim.TableName => ConfDogAnim.Data != null,
        ConfDogAnimGroup.TableName => ConfDogAnimGroup.Data != null,
        ConfDogMotion.TableName => ConfDogMotion.Data != null,
        ConfDogMotionGamePage.TableName => ConfDogMotionGamePage.Data != null,
        ConfDogMotionGuidePage.TableName => ConfDogMotionGuidePage.Data != null,
        ConfDogMotionHomePage.TableName => ConfDogMotionHomePage.Data != null,
        ConfDogName.TableName => ConfDogName.Data != null,
        ConfExperiences.TableName => ConfExperiences.Data != null,
        ConfHatTrick.TableName => ConfHatTrick.Data != null,
        ConfLevelRules.TableName => ConfLevelRules.Data != null,
        ConfLevelRules105.TableName => ConfLevelRules105.Data != null,
        ConfMusic.TableName => ConfMusic.Data != null,
        ConfPushRules.TableName => ConfPushRules.Data != null,
        ConfRateRules.TableName => ConfRateRules.Data != null,
        ConfRateRules105.TableName => ConfRateRules105.Data != null,
        ConfRoundAlgorithm.TableName => ConfRoundAlgorithm.Data != null,
        ConfRoundAlgorithm105.TableName => ConfRoundAlgorithm105.Data != null,
        ConfRoundExperie.TableName => ConfRoundExperie.Data != null,
        ConfSound.TableName => ConfSound.Data != null,
        ConfTrekDifficult.TableName => ConfTrekDifficult.Data != null,
        _ => false,
    };

    /// <summary>Rows loaded in a table; -1 when the table is absent or unknown.</summary>
    public static int RowCount(string name) => name switch
    {
        ConfBlockCollection.TableName => ConfBlockCollection.Data?.Count ?? -1,
        ConfBlockEntity.TableName => ConfBlockEntity.Data?.Count ?? -1,
        ConfBlockMemoryBlock.TableName => ConfBlockMemoryBlock.Data?.Count ?? -1,
        ConfBlockMemoryGroup.TableName => ConfBlockMemoryGroup.Data?.Count ?? -1,
        ConfBlockMemoryLevel.TableName => ConfBlockMemoryLevel.Data?.Count ?? -1,
        ConfBlockShape.TableName => ConfBlockShape.Data?.Count ?? -1,
        ConfConstants.TableName => ConfConstants.Data?.Count ?? -1,
        ConfDogAnim.TableName => ConfDogAnim.Data?.Count ?? -1,
        ConfDogAnimGroup.TableName => ConfDogAnimGroup.Data?.Count ?? -1,
        ConfDogMotion.TableName => ConfDogMotion.Data?.Count ?? -1,
        ConfDogMotionGamePage.TableName => ConfDogMotionGamePage.Data?.Count ?? -1,
        ConfDogMotionGuidePage.TableName => ConfDogMotionGuidePage.Data?.Count ?? -1,
        ConfDogMotionHomePage.TableName => ConfDogMotionHomePage.Data?.Count ?? -1,
        ConfDogName.TableName => ConfDogName.Data?.Count ?? -1,
        ConfExperiences.TableName => ConfExperiences.Data?.Count ?? -1,
        ConfHatTrick.TableName => ConfHatTrick.Data?.Count ?? -1,
        ConfLevelRules.TableName => ConfLevelRules.Data?.Count ?? -1,
        ConfLevelRules105.TableName => ConfLevelRules105.Data?.Count ?? -1,
        ConfMusic.TableName => ConfMusic.Data?.Count ?? -1,
        ConfPushRules.TableName => ConfPushRules.Data?.Count ?? -1,
        ConfRateRules.TableName => ConfRateRules.Data?.Count ?? -1,
        ConfRateRules105.TableName => ConfRateRules105.Data?.Count ?? -1,
        ConfRoundAlgorithm.TableName => ConfRoundAlgorithm.Data?.Count ?? -1,
        ConfRoundAlgorithm105.TableName => ConfRoundAlgorithm105.Data?.Count ?? -1,
        ConfRoundExperie.TableName => ConfRoundExperie.Data?.Count ?? -1,
        ConfSound.TableName => ConfSound.Data?.Count ?? -1,
        ConfTrekDifficult.TableName => ConfTrekDifficult.Data?.Count ?? -1,
        _ => -1,
    };

    /// <summary>Drops every loaded table; the registrations stay.</summary>
    internal static void ResetTables()
    {
        // A Reset such as this one sets the class's Data to null, after which IsLoaded gives false
        // and RowCount gives -1 for it. A table left out of this list would keep its old rows and
        // still count as loaded, which would hide that a later load did not supply it.
        ConfBlockCollection.Reset();
        ConfBlockEntity.Reset();
        ConfBlockMemoryBlock.Reset();
        ConfBlockMemoryGroup.Reset();
        ConfBlockMemoryLevel.Reset();
        ConfBlockShape.Reset();
        ConfConstants.Reset();
        ConfDogAnim.Reset();
        ConfDogAnimGroup.Reset();
        ConfDogMotion.Reset();
        ConfDogMotionGamePage.Reset();
        ConfDogMotionGuidePage.Reset();
        ConfDogMotionHomePage.Reset();
        ConfDogName.Reset();
        ConfExperiences.Reset();
        ConfHatTrick.Reset();
        ConfLevelRules.Reset();
        ConfLevelRules105.Reset();
        ConfMusic.Reset();
        ConfPushRules.Reset();
        ConfRateRules.Reset();
        ConfRateRules105.Reset();
        ConfRoundAlgorithm.Reset();
        ConfRoundAlgorithm105.Reset();
        ConfRoundExperie.Reset();
        ConfSound.Reset();
        ConfTrekDifficult.Reset();
    }

    /// <summary>Drops every table and the registrations (tests and reloads).</summary>
    internal static void ResetAll()
    {
        // ResetTables alone is enough for loading again with the same registrations; this method
        // goes further and so needs a new Init. The two steps do not depend on each other, because
        // ResetTables calls the record classes directly and not through the registry.
        ResetTables();
        ConfigLoader.ResetRegistry();
    }
}

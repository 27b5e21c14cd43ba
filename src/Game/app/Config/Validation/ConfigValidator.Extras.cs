/*
 * Tests the pet tables against the motion ids, states and trigger types that the pet code names,
 * adding each problem to the error list. CheckPet covers motions, groups and names itself and
 * reduces the rows of the three page tables to plain tuples, which lets CheckPetPage serve all
 * three row types. ConfDogMotion is the reference for motion ids, so it has to be loaded along
 * with the other tables.
 */
namespace Config;

// The tables of the pet dog: its motions, the motions of each page and its names.
public static partial class ConfigValidator
{
    private static int[] PetMotionsUsedByCode => Extras.PetDefine.MotionsNamedByCode;
    private const int FallbackDogNameRow = 0;

    private static void CheckPet(List<string> errors)
    {
        foreach (int id in PetMotionsUsedByCode)
        {
            if (ConfDogMotion.Get(id) == null) errors.Add($"dogmotion: motion {id} is missing");
        }
        foreach (var m in ConfDogMotion.Data!.Values)
        {
            if (m.Name.Length == 0) errors.Add($"dogmotion {m.ID}: no animation name");
        }
        // Every state and type the pet controllers ask for (the home page only ever shows its day state).
        CheckPetPage(errors, "dogmotionhomepage", ConfDogMotionHomePage.Data!.Values.Select(r => (r.ID, r.State, r.Type, r.MotionId)),
            [Extras.PetAnimHomePageDefine.StateDayTime], [.. Extras.PetAnimHomePageDefine.TypePriority.Keys]);
        // The keys of TypePriority are the types to be covered, so adding a key there demands rows
        // in this table.
        CheckPetPage(errors, "dogmotiongamepage", ConfDogMotionGamePage.Data!.Values.Select(r => (r.ID, r.State, r.Type, r.MotionId)),
            Extras.PetAnimGamePageDefine.States, [.. Extras.PetAnimGamePageDefine.TypePriority.Keys]);
        CheckPetPage(errors, "dogmotionguidepage", ConfDogMotionGuidePage.Data!.Values.Select(r => (r.ID, r.State, r.Type, r.MotionId)),
            Extras.PetAnimGuidePageDefine.States, [.. Extras.PetAnimGuidePageDefine.TypePriority.Keys]);
        foreach (var g in ConfDogAnimGroup.Data!.Values)
        {
            foreach (int id in g.MotionId)
            {
                if (ConfDogMotion.Get(id) == null) errors.Add($"doganimgroup {g.ID}: motion {id} is missing");
            }
        }
        if (ConfDogName.Get(FallbackDogNameRow) == null) errors.Add($"dogname: the fallback row {FallbackDogNameRow} is missing");
        foreach (var n in ConfDogName.Data!.Values)
        {
            // A list with one blank entry is rejected too, not just an empty list.
            if (n.Name.Length == 0 || n.Name.Any(string.IsNullOrWhiteSpace)) errors.Add($"dogname {n.ID}: empty name list or an empty name");
        }
    }

    private static void CheckPetPage(List<string> errors, string table, IEnumerable<(int ID, int State, int Type, int[] Motions)> rows, int[] states, int[] types)
    {
        // Copied to a list because the rows are scanned again for each state and type pair.
        var list = rows.ToList();
        foreach (int state in states)
        {
            foreach (int type in types)
            {
                // One existing motion is enough here; the loop below still reports the others. A
                // row with motions 7 and 8 where 8 is missing covers its pair but gives an error
                // for 8.
                if (!list.Any(r => r.State == state && r.Type == type && r.Motions.Any(id => ConfDogMotion.Get(id) != null)))
                    errors.Add($"{table}: state {state} type {type} has no playable motion");
            }
        }
        foreach (var r in list)
        {
            foreach (int id in r.Motions)
            {
                if (ConfDogMotion.Get(id) == null) errors.Add($"{table} {r.ID}: motion {id} is missing");
            }
        }
    }
}

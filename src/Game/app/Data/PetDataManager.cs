using Store;

namespace Data;

/// <summary>The pet's name and naming tip flag.</summary>
public class PetDataManager
{
    private PetDataStore _dataStore = null!;

    public void Init() => _dataStore = StoreRoot.Inst.Pet;

    public string? GetPetName() => _dataStore.PetName;

    /// <summary>Names the pet; a rename outside the naming tutorial also raises the tip flag.</summary>
    public void RenamePet(string newName, bool isGuide)
    {
        _dataStore.PetName = newName;
        _dataStore.HasNamedPet = true;
        if (!isGuide) _dataStore.NeedShowDialogTip = true;
    }

    public bool IsNeedShowTipDialog() => _dataStore.NeedShowDialogTip;

    public void SetNeedShowTip(bool needShow) => _dataStore.NeedShowDialogTip = needShow;

    public bool IsPetNamed() => _dataStore.HasNamedPet;

    public void Release()
    {
    }
}

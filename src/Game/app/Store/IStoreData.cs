namespace Store;

/// <summary>Marker of the save records that make up the save tree.</summary>
public interface IStoreData
{
}

/// <summary>One graphics level, applied by number from the garage.</summary>
public interface IQualityFactory
{
    void setQuality();
}

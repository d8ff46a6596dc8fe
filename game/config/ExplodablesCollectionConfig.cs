public class ExplodablesCollectionConfig
{
    public List<ExplodableConfig>? Explodables;

    public ExplodableConfig? GetById(string id) => ConfigLookup.First(Explodables, id, e => e.Id);
}

/// <summary>The built-in table of skin colours: one "#RRGGBB" per skin id.</summary>
public class SkinColorsTable
{
    public List<SkinColorEntry>? Colors;
}

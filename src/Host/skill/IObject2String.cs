namespace Host.Skill;

/// <summary>A record that has the text of one design-table cell.</summary>
public interface IObject2String
{
    string Cover2String();
}

namespace Engine.Scenes;

/// <summary>Where a value sits, for messages: "object 'Root/Panel', component Button, field 'colors[2]'".</summary>
internal readonly record struct FieldPath(string Owner, string Field)
{
    public FieldPath Element(int index) => this with { Field = $"{Field}[{index}]" };
    public override string ToString() => $"{Owner}, field '{Field}'";
}

namespace NewSkillTimeline;

/// <summary>Marks a field that the inspector shows but does not let the user change.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DisplayOnlyAttribute(string label) : Attribute
{
    public string Label = label;
}

/// <summary>Gives a field the label the inspector shows for it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FieldLabelAttribute(string label) : Attribute
{
    public string Label = label;
}

/// <summary>A labelled field whose value lies between <see cref="Min"/> and <see cref="Max"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeFieldLabelAttribute(string label, double min, double max) : Attribute
{
    public string Label = label;
    public double Min = min;
    public double Max = max;
}

/// <summary>A header line above a field in the inspector.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class EnumLabelAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}

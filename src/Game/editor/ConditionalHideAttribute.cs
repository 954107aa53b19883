namespace Tarvok.Game.editor;

/// <summary>
/// For a scene editor: hides or greys out a field unless one or more boolean fields of the same
/// behaviour are set. The game itself never reads it. The constructors only store what they are given.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class ConditionalHideAttribute : Attribute
{
    /// <summary>The boolean field that decides, when only one does.</summary>
    public string ConditionalSourceField = "";
    /// <summary>The second boolean field, when two decide.</summary>
    public string ConditionalSourceField2 = "";
    /// <summary>Any number of boolean fields, with <see cref="ConditionalSourceFieldInverseBools"/> saying which of them count inverted.</summary>
    public string[] ConditionalSourceFields = [];
    public bool[] ConditionalSourceFieldInverseBools = [];
    /// <summary>Hide the field entirely rather than show it greyed out.</summary>
    public bool HideInInspector;
    /// <summary>Show the field when the condition does not hold, instead of when it does.</summary>
    public bool Inverse;
    /// <summary>Either source field is enough; otherwise all must hold.</summary>
    public bool UseOrLogic;
    public bool InverseCondition1;
    public bool InverseCondition2;

    public ConditionalHideAttribute(bool hideInInspector = false) => HideInInspector = hideInInspector;

    public ConditionalHideAttribute(string conditionalSourceField)
    {
        ConditionalSourceField = conditionalSourceField;
    }

    public ConditionalHideAttribute(string conditionalSourceField, bool hideInInspector)
    {
        ConditionalSourceField = conditionalSourceField;
        HideInInspector = hideInInspector;
    }

    public ConditionalHideAttribute(string conditionalSourceField, bool hideInInspector, bool inverse)
    {
        ConditionalSourceField = conditionalSourceField;
        HideInInspector = hideInInspector;
        Inverse = inverse;
    }

    public ConditionalHideAttribute(string[] conditionalSourceFields, bool[] conditionalSourceFieldInverseBools, bool hideInInspector, bool inverse)
    {
        ConditionalSourceFields = conditionalSourceFields;
        ConditionalSourceFieldInverseBools = conditionalSourceFieldInverseBools;
        HideInInspector = hideInInspector;
        Inverse = inverse;
    }

    public ConditionalHideAttribute(string conditionalSourceField, string conditionalSourceField2, bool hideInInspector = false, bool inverse = false, bool useOrLogic = false, bool inverseCondition1 = false, bool inverseCondition2 = false)
    {
        ConditionalSourceField = conditionalSourceField;
        ConditionalSourceField2 = conditionalSourceField2;
        HideInInspector = hideInInspector;
        Inverse = inverse;
        UseOrLogic = useOrLogic;
        InverseCondition1 = inverseCondition1;
        InverseCondition2 = inverseCondition2;
    }
}

namespace Tarvok.Game.editor;

/// <summary>How a scene editor draws a help box.</summary>
public enum HelpBoxMessageType { None, Info, Warning, Error }

/// <summary>For a scene editor: shows a help box with <see cref="Text"/> above the field. The game itself never reads it.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class HelpBoxAttribute(string text, HelpBoxMessageType messageType = HelpBoxMessageType.None) : Attribute
{
    public string Text { get; } = text;
    public HelpBoxMessageType MessageType { get; } = messageType;
}

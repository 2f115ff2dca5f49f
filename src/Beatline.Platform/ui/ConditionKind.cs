namespace Beatline.Platform.UI;

public enum ConditionKind
{
    True,
    False,
    Equals,
    NotEquals,
    Greater,
    Less,
    /// <summary>Holds while the trigger is set; entering the state takes it.</summary>
    Trigger,
}

/// <summary>The touch areas of the character.</summary>
public enum TriggerTag
{
    None = 0,
    头部 = 1,
    胸部 = 2,
    手臂 = 3,
    腹部 = 4,
    大腿 = 5,
}

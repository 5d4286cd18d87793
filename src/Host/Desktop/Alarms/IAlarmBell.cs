namespace Wallmate.Host.Desktop;

/// <summary>What an alarm does when it rings and when it is answered; called on whichever thread ticks the alarms.</summary>
public interface IAlarmBell
{
    void Ring(Alarm alarm);

    void Silence();
}

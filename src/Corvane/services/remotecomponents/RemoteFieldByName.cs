using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Corvane.Engine;

namespace Corvane.RemoteConfig;

/// <summary>One field of the target and the remote key that sets it.</summary>
public sealed class RemoteVar
{
    public string field_name = "";
    public string remote_key = "";
}

/// <summary>Legacy: USE RemoteJson instead. Sets single fields of its target by name from single remote values.</summary>
public class RemoteFieldByName : RemoteComponent
{
    public RemoteVar[] remoteVars = [];

    public override void SetVars()
    {
        foreach (var remoteVar in remoteVars ?? [])
        {
            if (targetComponent is null || remoteConfigManager is null)
                continue;
            var text = remoteConfigManager.GetValue(remoteVar.remote_key);
            if (string.IsNullOrEmpty(text))
                continue;
            var field = FindField(targetComponent.GetType(), remoteVar.field_name);
            if (field is null)
                continue;
            try
            {
                var converter = TypeDescriptor.GetConverter(field.FieldType);
                field.SetValue(targetComponent, converter.ConvertFromString(null, CultureInfo.InvariantCulture, text));
            }
            catch (Exception e)
            {
                // One value that does not convert leaves its field alone; the other entries still apply.
                Log.Error("RemoteFieldByName: " + Name + " can't set " + remoteVar.field_name + " from " + remoteVar.remote_key + ": " + e.Message, this);
            }
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null)
                return field;
        }
        return null;
    }
}

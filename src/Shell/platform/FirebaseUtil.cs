using Engine;

namespace Shell;

/// <summary>Bridge between the scripts and the push-messaging and analytics services.</summary>
public class FirebaseUtil : Component
{
    static FirebaseUtil? instance;

    /// <summary>The bridge: one already in the scene, else a new one on the persistent object "FirebaseUtil".</summary>
    public static FirebaseUtil Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneObject.FindFirst<FirebaseUtil>();
                if (instance == null)
                {
                    var node = new SceneObject("FirebaseUtil");
                    SceneObject.KeepAcrossLoads(node);
                    instance = node.AddComponent<FirebaseUtil>();
                }
            }
            return instance!;
        }
    }

    /// <summary>Nothing: the component's start does the work.</summary>
    public void Init() { }
}

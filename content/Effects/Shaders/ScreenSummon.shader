{
  "name": "Effects/ScreenSummon",
  "queue": "Overlay",
  "properties": { "_Color": [1, 1, 1, 1] },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zTest": "Always", "zWrite": false, "cull": "Off", "program": "ScreenSummon.glsl" } ]
}

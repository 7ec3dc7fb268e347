{
  "name": "Battle/Actor",
  "queue": "Geometry+100",
  "tags": { "RenderType": "Opaque" },
  "properties": { "_MainTex": "white", "_Color": [1, 1, 1, 1], "_power": 1, "_EffectColor": [0, 0, 0, 0], "_AlphaPower": 1 },
  "passes": [ { "program": "Actor.glsl", "blend": "SrcAlpha OneMinusSrcAlpha" } ]
}
